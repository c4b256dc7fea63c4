using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Lua;

/// <summary>
/// The native callback types a Lua function can be passed as. The engine registers the shapes
/// it knows (none; string; string, string; string, int; double; bool; engine object; bool, string);
/// a higher layer registers shapes of its own types at start-up, before scripts run.
/// </summary>
/// <remarks>
/// The wrapping delegate calls the Lua function with its arguments (a Lua error surfaces in the
/// native caller as <see cref="LuaException"/>) and holds the function until the delegate is
/// collected. Registration is process-wide; like every use of Lua, main thread only.
/// </remarks>
public static class LuaCallbacks
{
    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> sWrappers = [];

    // The built-in shapes skip the thread check: the type may first be touched on any thread.
    static LuaCallbacks()
    {
        Add<Action>(f => f.Invoke);
        Add<Action<string>>(f => f.Invoke);
        Add<Action<string, string>>(f => f.Invoke);
        Add<Action<string, int>>(f => f.Invoke);
        Add<Action<double>>(f => f.Invoke);
        Add<Action<bool>>(f => f.Invoke);
        Add<Action<EngineObject>>(f => f.Invoke);
        Add<Action<bool, string>>(f => f.Invoke);
    }

    /// <summary>Adds (or replaces) the wrapping for <typeparamref name="TDelegate"/>.</summary>
    public static void Register<TDelegate>(Func<LuaFunction, TDelegate> wrap)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(wrap);
        EngineHost.EnsureMainThread("LuaCallbacks.Register");
        Add(wrap);
    }

    /// <summary>Whether a Lua function can be passed as a <paramref name="delegateType"/>.</summary>
    public static bool CanWrap(Type delegateType) => sWrappers.ContainsKey(delegateType);

    /// <summary>Wraps <paramref name="function"/> as a <typeparamref name="TDelegate"/>.</summary>
    /// <exception cref="LuaException">The type is not one the binding can wrap.</exception>
    public static TDelegate Wrap<TDelegate>(LuaFunction function)
        where TDelegate : Delegate =>
        TryWrap<TDelegate>(function) ?? throw new LuaException(CannotWrap(typeof(TDelegate)));

    internal static TDelegate? TryWrap<TDelegate>(LuaFunction function)
        where TDelegate : Delegate
    {
        sWrappers.TryGetValue(typeof(TDelegate), out var wrap);
        return (TDelegate?)wrap?.Invoke(function);
    }

    internal static string CannotWrap(Type delegateType) => $"cannot wrap a Lua function as {delegateType}";

    private static void Add<TDelegate>(Func<LuaFunction, TDelegate> wrap)
        where TDelegate : Delegate =>
        sWrappers[typeof(TDelegate)] = wrap;
}
