namespace Zelvo.Lua;

/// <summary>A reference to a Lua function that native code can call; the Lua host implements it.</summary>
public interface ILuaFunction
{
    /// <summary>Calls the function with one argument (nil for null) and discards its results.</summary>
    /// <remarks>A Lua error raised by the function surfaces as an exception.</remarks>
    void Call(object? argument);
}
