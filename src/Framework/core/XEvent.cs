using Zelvo.Engine.Hosting;
using Zelvo.Lua;

namespace Zelvo;

/// <summary>
/// The process-wide, synchronous event bus by name. Every subscription gets an id, and only the id
/// removes it. Publishing calls the name's subscribers at once, in subscription order.
/// </summary>
/// <remarks>
/// Main thread only (each entry checks); the state lives in the process scope and survives the soft restart.
/// A publish calls the subscribers the name had when it started: subscribing or removing during a
/// publish takes effect from the next publish. A subscriber's exception ends the publish and
/// reaches the caller.
/// </remarks>
public static class XEvent
{
    // The tables live in the process scope. A name's subscriptions are replaced, never changed in
    // place, so a publish walks its own snapshot without copying. A name keeps its (possibly empty)
    // entry once subscribed.
    private static Dictionary<string, S_Event[]> mEvents => ProcessScope.I.Events.ByName;

    private static Dictionary<ulong, S_Event> mEvent_id => ProcessScope.I.Events.ById;

    /// <summary>Live subscriptions of all names (leak checks).</summary>
    internal static int SubscriptionCount => mEvent_id.Count;

    /// <summary>Subscribes a parameterless callback to <paramref name="eventName"/>.</summary>
    /// <returns>The subscription id, for <see cref="Remove"/>.</returns>
    public static ulong Register(string eventName, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(eventName, E_EventType.Callback, callback: callback);
    }

    /// <summary>Subscribes a callback that receives the published parameter to <paramref name="eventName"/>.</summary>
    /// <returns>The subscription id, for <see cref="Remove"/>.</returns>
    public static ulong Register(string eventName, Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(eventName, E_EventType.CallbackWithParam, callbackParam: callback);
    }

    /// <summary>Subscribes a Lua function, called with the published parameter, to <paramref name="eventName"/>.</summary>
    /// <returns>The subscription id, for <see cref="Remove"/>.</returns>
    public static ulong RegisterFromLua(string eventName, ILuaFunction callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(eventName, E_EventType.LuaFunction, callbackLua: callback);
    }

    /// <summary>Removes the subscription <paramref name="id"/>; an unknown id is ignored.</summary>
    public static void Remove(ulong id)
    {
        EngineHost.EnsureMainThread("XEvent.Remove");
        if (!mEvent_id.Remove(id, out var record))
        {
            return;
        }

        var subscribers = mEvents[record.eventName];
        var index = Array.IndexOf(subscribers, record);
        mEvents[record.eventName] = [.. subscribers.AsSpan(0, index), .. subscribers.AsSpan(index + 1)];
    }

    /// <summary>
    /// Calls the subscribers of <paramref name="eventName"/>: parameterless callbacks without
    /// <paramref name="param"/>, the others with it. Nothing happens for a name without subscribers.
    /// </summary>
    public static void Call(string eventName, object? param = null) => Publish(eventName, param);

    /// <summary>
    /// Calls the subscribers of <paramref name="eventName"/> with a Lua table: parameterless callbacks
    /// without it, the others with it. Nothing happens for a name without subscribers.
    /// </summary>
    public static void CallLua(string eventName, ILuaTable? param = null) => Publish(eventName, param);

    private static void Publish(string eventName, object? param)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        EngineHost.EnsureMainThread("XEvent.Call");
        if (!mEvents.TryGetValue(eventName, out var subscribers))
        {
            return;
        }

        foreach (var record in subscribers)
        {
            switch ((E_EventType)record.type)
            {
                case E_EventType.Callback:
                    record.callback?.Invoke();
                    break;
                case E_EventType.LuaFunction:
                    record.callback_lua?.Call(param);
                    break;
                case E_EventType.CallbackWithParam:
                    record.callback_param?.Invoke(param);
                    break;
            }
        }
    }

    // Callers name the one callback of their type; the other two stay null.
    private static ulong Add(
        string eventName,
        E_EventType type,
        Action? callback = null,
        ILuaFunction? callbackLua = null,
        Action<object?>? callbackParam = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        EngineHost.EnsureMainThread("XEvent.Register");
        var id = GetFreeId();
        var record = new S_Event(id, eventName, (int)type, callback, callbackLua, callbackParam);
        mEvent_id.Add(id, record);
        mEvents[eventName] = mEvents.TryGetValue(eventName, out var subscribers) ? [.. subscribers, record] : [record];
        return id;
    }

    private static ulong GetFreeId()
    {
        var id = (ulong)EngineHost.Current.Random.Range(999, 9999);
        while (mEvent_id.ContainsKey(id))
        {
            id++;
        }

        return id;
    }
}
