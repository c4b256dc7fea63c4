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
/// collected. Registration is process-wide and thread-safe.
/// </remarks>
public static class LuaCallbacks
{
    private static readonly Lock sGate = new();
    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> sWrappers = [];

    static LuaCallbacks()
    {
        Register<Action>(f => f.Invoke);
        Register<Action<string>>(f => f.Invoke);
        Register<Action<string, string>>(f => f.Invoke);
        Register<Action<string, int>>(f => f.Invoke);
        Register<Action<double>>(f => f.Invoke);
        Register<Action<bool>>(f => f.Invoke);
        Register<Action<EngineObject>>(f => f.Invoke);
        Register<Action<bool, string>>(f => f.Invoke);
    }

    /// <summary>Adds (or replaces) the wrapping for <typeparamref name="TDelegate"/>.</summary>
    public static void Register<TDelegate>(Func<LuaFunction, TDelegate> wrap)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(wrap);
        lock (sGate)
        {
            sWrappers[typeof(TDelegate)] = wrap;
        }
    }

    /// <summary>Whether a Lua function can be passed as a <paramref name="delegateType"/>.</summary>
    public static bool CanWrap(Type delegateType)
    {
        lock (sGate)
        {
            return sWrappers.ContainsKey(delegateType);
        }
    }

    /// <summary>Wraps <paramref name="function"/> as a <typeparamref name="TDelegate"/>.</summary>
    /// <exception cref="LuaException">The type is not one the binding can wrap.</exception>
    public static TDelegate Wrap<TDelegate>(LuaFunction function)
        where TDelegate : Delegate =>
        TryWrap<TDelegate>(function) ?? throw new LuaException(CannotWrap(typeof(TDelegate)));

    internal static TDelegate? TryWrap<TDelegate>(LuaFunction function)
        where TDelegate : Delegate
    {
        Func<LuaFunction, Delegate>? wrap;
        lock (sGate)
        {
            sWrappers.TryGetValue(typeof(TDelegate), out wrap);
        }

        return (TDelegate?)wrap?.Invoke(function);
    }

    internal static string CannotWrap(Type delegateType) => $"cannot wrap a Lua function as {delegateType}";
}
