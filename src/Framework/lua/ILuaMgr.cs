using Zelvo.Engine.Lua;
using Zelvo.Engine.Objects;
using Zelvo.Exceptions;

namespace Zelvo.Lua;

/// <summary>
/// The Lua host service: the process's Lua virtual machine, with <c>require</c> served from the VFS,
/// and ways for native code to run Lua files, source and global functions.
/// </summary>
/// <remarks>
/// Without a virtual machine (Lua disabled) every operation that needs one does nothing and the
/// result forms return the default. Lua errors reach the caller as <see cref="LuaException"/>.
/// Main thread only.
/// </remarks>
public interface ILuaMgr
{
    /// <summary>Called by the framework during start-up; the constructor has done the work already.</summary>
    void Start();

    /// <summary>The configuration, "lua_script.asset"; null when there is none.</summary>
    LuaConfig? GetConfig();

    /// <summary>
    /// Requires the Lua file at <paramref name="path"/> (its extensions and backslashes do not count:
    /// Assets\Game\Lua\main.lua.txt is required as Assets/Game/Lua/main), so a file already required does not run again.
    /// </summary>
    /// <exception cref="ArgumentException">A folder of the path has a dot in its name: Lua module names cannot hold one.</exception>
    /// <exception cref="LuaException">The file is not found, does not compile or fails while it runs.</exception>
    void RunFile(string path);

    /// <summary>Calls the global Lua function at the dot-separated <paramref name="FuncPath"/>; nothing when the path names none.</summary>
    void RunLuaFunc(string FuncPath);

    /// <summary>Calls the global Lua function at <paramref name="FuncPath"/> and returns its result; the default when the path names none.</summary>
    R? RunLuaFuncR<R>(string FuncPath);

    /// <summary>Calls the global Lua function at <paramref name="FuncPath"/> with one argument.</summary>
    void RunLuaFunc<T>(string FuncPath, T Param1);

    /// <summary>Calls the global Lua function at <paramref name="FuncPath"/> with one argument and returns its result.</summary>
    R? RunLuaFuncR<T, R>(string FuncPath, T Param1);

    /// <summary>Calls the global Lua function at <paramref name="FuncPath"/> with two arguments.</summary>
    void RunLuaFunc<T1, T2>(string FuncPath, T1 Param1, T2 Param2);

    /// <summary>Calls the global Lua function at <paramref name="FuncPath"/> with two arguments and returns its result.</summary>
    R? RunLuaFunc<T1, T2, R>(string FuncPath, T1 Param1, T2 Param2);

    /// <summary>Runs Lua source with the chunk name <paramref name="chunkName"/>, in <paramref name="luaEnv"/> when given (else the globals).</summary>
    /// <exception cref="LuaException">The source does not compile or fails while it runs.</exception>
    void DoString(string LuaCodeStr, string chunkName = "chunk", LuaTable? luaEnv = null);

    /// <summary>
    /// Loads an asset for Lua and calls <paramref name="callback"/> with (asset, null), or with
    /// (null, error) when the VFS refuses the load; other failures are logged and the callback is not called.
    /// </summary>
    void VFSLoadAsset(string assetPath, Type type, Action<EngineObject?, VFSException?>? callback);

    /// <summary>
    /// Loads an asset for Lua in the background and calls <paramref name="callback"/> with (asset, null) when
    /// it arrives; a path the VFS refuses at once calls it with (null, error) during the call.
    /// </summary>
    void VFSLoadAssetAsync(string assetPath, Type type, Action<EngineObject?, VFSException?>? callback);

    /// <summary>As <see cref="VFSLoadAssetAsync"/>, from the web VFS through its cache.</summary>
    void VFSLoadWebAssetAsync(string assetPath, Type type, Action<EngineObject?, VFSException?>? callback);

    /// <summary>
    /// Switches the region for Lua and calls <paramref name="callback"/> with null once the switch is done;
    /// a switch that cannot start calls it with the error during the call. A switch that fails later is logged
    /// and does not call it.
    /// </summary>
    void I18NSwitchRegionAsync(string regionName, Action<Exception?>? callback);
}
