using System.Diagnostics.CodeAnalysis;
using System.Text;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Lua;
using Zelvo.VFSKit;

namespace Zelvo.Lua;

/// <summary>
/// The Lua host service: owns the process's Lua virtual machine, serves Lua's <c>require</c> from
/// the VFS by the framework's path and extension rules, runs the framework's Lua initialisation and
/// releases dropped Lua references once per second of engine time.
/// </summary>
/// <remarks>
/// <para>
/// Module names become VFS paths: every "." turns into "/"; a name under the framework's Lua folder
/// (Assets/Zelvo/Lua/) gets ".lua.txt", any other the extension "lua_script.asset" configures. So
/// <c>require("ui.login")</c> loads ui/login plus that extension.
/// </para>
/// <para>
/// Everything is set up by the constructor, which the container runs at the first resolution.
/// The machines belong to the process (<see cref="LuaMachines"/>): the service made after a soft
/// restart makes a new one and the old one is kept, for objects that outlived the restart still run
/// in it; from then on its modules load through the new service. Main thread only.
/// </para>
/// </remarks>
public sealed partial class LuaManager : ILuaMgr, IDisposable
{
    /// <summary>Seconds of engine time between two maintenance ticks.</summary>
    public const float GCInterval = 1.0f;

    private const string LogPrefix = "[Zelvo][LuaManager]";

    private readonly string mFileExt = ".txt";
    private readonly string mZelvoFileExt;
    private readonly string mZelvoFileRootPath;
    private readonly List<LoadFileHandler> mLoadFileHander = [];
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private readonly Func<string, LuaChunk?>? m_loader;
    private readonly LuaConfig? mLuaConfig;
    private readonly IVFS mVFSMgr;

    // The machine this service made; none while Lua is disabled, whatever an earlier service left behind.
    private readonly LuaEnv? mVM;

    // Development builds only: hints after the Lua errors developers meet most.
    private readonly LuaDiagnostics? mDiagnostics;

    /// <summary>
    /// Reads "lua_script.asset"; when it enables Lua, creates the virtual machine, hooks the loader
    /// up, registers the maintenance tick, runs the IDE debug set-up (development builds) and
    /// requires the framework's Lua initialisation.
    /// </summary>
    /// <exception cref="LuaException">A framework Lua file is missing or fails; the service is not created.</exception>
    public LuaManager(IVFS vfsMgr)
    {
        ArgumentNullException.ThrowIfNull(vfsMgr);
        mZelvoFileExt = ".lua.txt";
        mVFSMgr = vfsMgr;
        mLuaConfig = Config.GetZelvoConfig<LuaConfig>(ConfigPath.lua);
        mZelvoFileRootPath = Setup.Framework_Path + "/Lua/";
        if (!EnableLua)
        {
            return;
        }

        mFileExt = mLuaConfig!.FileExten switch
        {
            LuaFileExten.lua_txt => ".lua.txt",
            LuaFileExten.lua => ".lua",
            _ => ".txt",
        };

        RegisterCallbackShapes();
        var machines = ProcessScope.I.Lua;
        machines.Inited = false;
        mVM = machines.Create();
        XLog.Print(LogPrefix + (mVM.UsesNativeGate
            ? "Lua calls into native code go through the native gate."
            : "Lua calls into native code go through Lua wrappers: this build has no native gate."));
        LuaPrint.Install(mVM);
        if (EngineHost.Current.App.IsDevelopmentBuild)
        {
            mDiagnostics = new LuaDiagnostics(mVM);
        }

        m_loader = LoadModule;
        machines.Loader = m_loader;

        // Kept with the machine, never removed: the machine outlives this service.
        TimeMachine.I.AddUpdate(LuaMachines.Maintenance(mVM, GCInterval), 0);
        mLoadFileHander.Add(new LoadFileHandler(IsZelvoFile, HandleZelvoFile));
        IDEDebugHandler();
        DoString("require('" + Setup.Framework_Lua_Init + "')", "init");
        machines.Inited = true;
    }

    /// <summary>
    /// Adds the bindings of a higher layer's types (a generated <c>Register</c> of a class listing
    /// <c>[LuaExport]</c>s) to every Lua machine made from now on, after the framework's own.
    /// </summary>
    /// <remarks>
    /// Call it from a bootstrap's <c>OnInit</c>: the machine is made when the Lua host starts. Adding
    /// the same registration again does nothing. Main thread only.
    /// </remarks>
    public static void AddExports(Action<LuaEnv> register) => ProcessScope.I.Lua.AddExports(register);

    /// <summary>The latest Lua virtual machine of the process; null while none was made.</summary>
    public static LuaEnv? LuaVM => ProcessScope.I.Lua.Current;

    /// <summary>Whether the framework's Lua initialisation has run on <see cref="LuaVM"/>.</summary>
    public static bool Inited => ProcessScope.I.Lua.Inited;

    private bool EnableLua => mLuaConfig is { EnableLua: true };

    /// <inheritdoc />
    public void Start()
    {
    }

    /// <inheritdoc />
    public LuaConfig? GetConfig() => mLuaConfig;

    /// <inheritdoc />
    public void RunFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (mVM is null)
        {
            return;
        }

        // Backslashes first, so a folder name of a Windows-style path is not taken for a file name.
        var module = path.Replace('\\', '/');
        var slash = module.LastIndexOf('/');
        if (slash > 0 && module.LastIndexOf('.', slash - 1) >= 0)
        {
            throw new ArgumentException($"The Lua file \"{path}\" cannot be required: a folder of its path has a dot in its name, and the loader reads every dot as a folder separator.", nameof(path));
        }

        // Removing the last extension while the file name has one leaves the name up to its first dot.
        var dot = module.IndexOf('.', slash + 1);
        if (dot >= 0)
        {
            module = module[..dot];
        }

        DoString("require(" + Quote(module) + ")", "chunk");
    }

    /// <inheritdoc />
    public void DoString(string LuaCodeStr, string chunkName = "chunk", LuaTable? luaEnv = null)
    {
        ArgumentNullException.ThrowIfNull(LuaCodeStr);
        if (mVM is not { } vm)
        {
            return;
        }

        foreach (var result in vm.DoString(LuaCodeStr, chunkName, luaEnv))
        {
            (result as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// Ends the service with its core: the process's machines stop loading modules through it (and
    /// so through its VFS); the next Lua service takes over.
    /// </summary>
    public void Dispose()
    {
        mDiagnostics?.Dispose();
        var machines = ProcessScope.I.Lua;
        if (ReferenceEquals(machines.Loader, m_loader))
        {
            machines.Loader = null;
        }
    }

    /// <summary>The loader's answer for a module: the file's bytes under its VFS path, or null when there is none.</summary>
    /// <remarks>
    /// Logs "[Zelvo][LuaManager]File Not Found :" with the path when the VFS has no such text asset
    /// (or refuses the path). The VFS use the load takes is given back before it returns.
    /// </remarks>
    internal byte[]? LoadLuaCodeFile(ref string fileName)
    {
        fileName = fileName.Replace('.', '/');
        byte[]? result = null;
        var handled = false;
        foreach (var entry in mLoadFileHander)
        {
            if (entry.IsTrigger(fileName) && entry.Handler(ref fileName, ref result, ref handled))
            {
                return result;
            }
        }

        if (!handled)
        {
            fileName += mFileExt;
        }

        TextAsset? asset;
        try
        {
            asset = mVFSMgr.LoadAsset<TextAsset>(fileName);
        }
        catch (Exceptions.VFSException e)
        {
            // A path the VFS refuses or a bundle that is not there: for require, the module is not found.
            Log.Error(LogPrefix + "File Not Found :" + fileName);
            Log.Warning(LogPrefix + e.Message);
            return null;
        }

        if (asset is null)
        {
            Log.Error(LogPrefix + "File Not Found :" + fileName);
            return null;
        }

        // Lua keeps nothing of the asset but its source, so its VFS use goes back at once.
        var source = asset.Bytes.ToArray();
        mVFSMgr.RemoveUse(fileName);
        return source;
    }

    // A Lua string literal of text (module paths have no control characters, but quotes must not end it early).
    private static string Quote(string text)
    {
        var quoted = new StringBuilder(text.Length + 2).Append('\'');
        foreach (var c in text)
        {
            quoted.Append(c switch
            {
                '\\' => "\\\\",
                '\'' => "\\'",
                '\n' => "\\n",
                '\r' => "\\r",
                _ => c.ToString(),
            });
        }

        return quoted.Append('\'').ToString();
    }

    private LuaChunk? LoadModule(string name)
    {
        var fileName = name;
        if (LoadLuaCodeFile(ref fileName) is not { } source)
        {
            return null;
        }

        mDiagnostics?.RememberSource(fileName, source);
        return new LuaChunk(source, fileName);
    }

    private bool IsZelvoFile(string fileName) => fileName.StartsWith(mZelvoFileRootPath, StringComparison.Ordinal);

    private bool HandleZelvoFile(ref string fileName, ref byte[]? result, ref bool handled)
    {
        fileName += mZelvoFileExt;
        result = null;
        handled = true;
        return false;
    }

    private void IDEDebugHandler()
    {
        if (!EngineHost.Current.App.IsDevelopmentBuild || mLuaConfig is not { } config)
        {
            return;
        }

        var path = Setup.Framework_Lua_RootPath + "/debug/xdebug";
        DoString("require('" + path + "')", path + ".lua.txt");
        if (config.Debug_LuaIDE_Enable)
        {
            RunLuaFunc("XCore.XDebug.StartLuaIDE", config.Debug_LuaIDE_Addr, config.Debug_LuaIDE_Port);
        }
    }
}
