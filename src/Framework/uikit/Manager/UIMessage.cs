using Zelvo.Lua;

namespace Zelvo.UIKits;

/// <summary>
/// An open or close message for a UI: an object for its handler, or a Lua table for its Lua
/// behaviour. A null payload, and the default value, send nothing.
/// </summary>
internal readonly struct UIMessage
{
    private UIMessage(bool isLuaTable, object? param, ILuaTable? luaParam)
    {
        IsLuaTable = isLuaTable;
        Param = param;
        LuaParam = luaParam;
    }

    /// <summary>The message goes through the Lua-table path with <see cref="LuaParam"/>, not with <see cref="Param"/>.</summary>
    public bool IsLuaTable { get; }

    public object? Param { get; }

    public ILuaTable? LuaParam { get; }

    public static UIMessage Object(object? param) => new(false, param, null);

    public static UIMessage LuaTable(ILuaTable? luaParam) => new(true, null, luaParam);
}
