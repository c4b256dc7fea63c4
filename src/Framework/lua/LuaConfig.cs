using Zelvo.Engine.Assets;

namespace Zelvo.Lua;

/// <summary>The Lua host's configuration, "lua_script.asset".</summary>
public sealed class LuaConfig : ConfigAsset
{
    /// <summary>Whether the Lua host creates a virtual machine at all.</summary>
    public bool EnableLua;

    /// <summary>The Lua file the framework runs once started; none when null or empty.</summary>
    public string? LuaScriptStartup;

    /// <summary>The extension of the game's Lua files.</summary>
    public LuaFileExten FileExten = LuaFileExten.txt;

    /// <summary>In development builds, whether to start the Lua IDE debugger connection.</summary>
    public bool Debug_LuaIDE_Enable;

    /// <summary>Address of the IDE debugger.</summary>
    public string Debug_LuaIDE_Addr = "localhost";

    /// <summary>Port of the IDE debugger.</summary>
    public int Debug_LuaIDE_Port = 7003;

    /// <summary>Profiler connection switch; nothing reads it.</summary>
    public bool Debug_LuaPerfact_Enable;

    /// <summary>Profiler address; nothing reads it.</summary>
    public string Debug_LuaPerfact_Addr = "127.0.0.1";

    /// <summary>Profiler port; nothing reads it.</summary>
    public int Debug_LuaPerfact_Port = 9826;
}
