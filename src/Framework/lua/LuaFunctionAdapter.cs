using Zelvo.Engine.Lua;

namespace Zelvo.Lua;

/// <summary>A Lua function as the framework's <see cref="ILuaFunction"/> (event-bus subscriptions, Lua behaviour events).</summary>
/// <remarks>Main thread only. Disposing it releases the Lua function; a dropped adapter releases it at the next maintenance tick.</remarks>
public sealed class LuaFunctionAdapter : ILuaFunction, ILuaReference, IDisposable
{
    /// <summary>Wraps <paramref name="function"/>.</summary>
    public LuaFunctionAdapter(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        Function = function;
    }

    /// <summary>The Lua function.</summary>
    public LuaFunction Function { get; }

    /// <inheritdoc />
    public LuaRef Reference => Function;

    /// <inheritdoc />
    /// <remarks>A <see cref="LuaTableAdapter"/> argument reaches Lua as its table.</remarks>
    /// <exception cref="LuaException">The function raised an error.</exception>
    public void Call(object? argument) => Function.Invoke(LuaTableAdapter.Unwrap(argument));

    /// <inheritdoc />
    public void Dispose() => Function.Dispose();
}
