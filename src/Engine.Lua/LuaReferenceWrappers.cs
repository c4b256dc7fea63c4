namespace Zelvo.Engine.Lua;

/// <summary>
/// Lets a Lua table or function be passed where a native parameter of a higher layer's class or
/// interface type is expected (the framework's own table and function interfaces): the binding
/// wraps the value with the registered function. Register before scripts run.
/// </summary>
/// <remarks>A wrapper that implements <see cref="ILuaReference"/> crosses back to Lua as the wrapped value.</remarks>
public static class LuaReferenceWrappers
{
    /// <summary>Wraps Lua tables passed for a <typeparamref name="T"/>.</summary>
    public static void RegisterTable<T>(Func<LuaTable, T> wrap)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(wrap);
        Wrappers<T>.Table = wrap;
    }

    /// <summary>Wraps Lua functions passed for a <typeparamref name="T"/>.</summary>
    public static void RegisterFunction<T>(Func<LuaFunction, T> wrap)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(wrap);
        Wrappers<T>.Function = wrap;
    }

    // One pair of fields per type, so a call checks a static field instead of a dictionary.
    internal static class Wrappers<T>
        where T : class
    {
        public static volatile Func<LuaTable, T>? Table;
        public static volatile Func<LuaFunction, T>? Function;
    }
}
