namespace Zelvo.Lua;

/// <summary>The extension of the game's Lua files in the VFS.</summary>
public enum LuaFileExten
{
    /// <summary>".txt".</summary>
    txt = 0,

    /// <summary>".lua.txt".</summary>
    lua_txt = 1,

    /// <summary>".lua".</summary>
    lua = 2,
}
