namespace Zelvo.Engine.Lua;

/// <summary>
/// A Lua value a binding could not convert (a bad enumeration name, a destroyed object, a callback
/// shape the binding cannot wrap). It becomes a Lua error with its message alone, without the
/// native-error prefix, since it is the script's fault, not the engine's.
/// </summary>
internal sealed class LuaArgumentException(string message) : Exception(message);
