namespace Zelvo.Engine.Lua;

/// <summary>A Lua error that reached native code: a failed chunk, call or conversion.</summary>
/// <remarks>The message is Lua's own ("chunk:line: text"), followed by the Lua stack traceback when there is one.</remarks>
public sealed class LuaException : Exception
{
    /// <summary>An error with Lua's message.</summary>
    public LuaException(string message)
        : base(message)
    {
    }
}
