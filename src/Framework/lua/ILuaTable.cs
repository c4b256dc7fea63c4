namespace Zelvo.Lua;

/// <summary>A reference to a Lua table that native code holds and hands on; the Lua host implements it.</summary>
public interface ILuaTable
{
}
