using Zelvo.Lua;

namespace Zelvo;

/// <summary>One subscription of the event bus; exactly one callback is set, the one of its <see cref="type"/>.</summary>
/// <param name="id">Subscription id, unique among live subscriptions.</param>
/// <param name="eventName">The name subscribed to.</param>
/// <param name="type">1 = parameterless callback, 2 = Lua function, 3 = callback taking one object.</param>
/// <param name="callback">Set for type 1.</param>
/// <param name="callback_lua">Set for type 2.</param>
/// <param name="callback_param">Set for type 3.</param>
public readonly record struct S_Event(
    ulong id,
    string eventName,
    int type,
    Action? callback,
    ILuaFunction? callback_lua,
    Action<object?>? callback_param);
