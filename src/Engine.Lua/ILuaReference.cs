namespace Zelvo.Engine.Lua;

/// <summary>
/// A native object that stands for a Lua value (a table or function wrapped as a higher layer's
/// interface, see <see cref="LuaReferenceWrappers"/>): it crosses back to Lua as that value.
/// </summary>
public interface ILuaReference
{
    /// <summary>The Lua value this object stands for.</summary>
    LuaRef Reference { get; }
}
