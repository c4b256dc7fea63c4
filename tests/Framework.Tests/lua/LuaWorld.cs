using Zelvo.Engine.Application;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Lua;
using Zelvo.Engine.Objects;
using Zelvo.I18NKit;
using Zelvo.Lua;
using Zelvo.Tests.Vfs;
using Zelvo.TimeMachines;
using Zelvo.UIKits;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Lua;

/// <summary>
/// A Lua host over a packaged VFS tree (whitelist "Assets/Game/") holding the shipped framework Lua
/// files, with a "lua_script.asset" of the test's own, in an application container binding the VFS,
/// the time machine, internationalisation and the Lua host as start-up does. Add files, then
/// <see cref="Start"/>. The fixture's reset closes the process's Lua machines once the host has destroyed its objects.
/// </summary>
internal sealed class LuaWorld : IDisposable
{
    /// <summary>Lua on, the game's files ending in ".txt".</summary>
    public const string Enabled = """{ "EnableLua": true }""";

    /// <param name="luaFields">The fields of "lua_script.asset"; null writes none.</param>
    /// <param name="rethrow">Whether frame failures fail the test (else they are only logged).</param>
    /// <param name="withUIKit">Whether the container binds the UI kit too.</param>
    public LuaWorld(string? luaFields = Enabled, bool rethrow = true, bool withUIKit = false)
    {
        Fx = new FrameworkFixture(rethrow);
        Fx.Host.App.Platform = RuntimePlatform.LinuxPlayer;
        Fx.WriteConfig("vfs.asset", "Zelvo.VFSKit.VFSConfigModel", """{ "FileMode": "AssetBundle", "VFS_WhiteList": ["Assets/Game/"] }""");
        Tree = new VfsTree(Config.GetZelvoConfig<VFSConfigModel>(ConfigPath.vfs)!.GetPerfect());
        WithUIKit = withUIKit;
        if (luaFields is not null)
        {
            Fx.WriteConfig("lua_script.asset", "Zelvo.Lua.LuaConfig", luaFields);
        }

        var shipped = Path.Combine(RepositoryRoot(), "content");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(shipped, "Assets/Zelvo/Lua"), "*", SearchOption.AllDirectories))
        {
            Tree.Add(Path.GetRelativePath(shipped, file).Replace('\\', '/'), File.ReadAllText(file));
        }
    }

    public FrameworkFixture Fx { get; }

    public VfsTree Tree { get; }

    public bool WithUIKit { get; }

    /// <summary>The started host, after <see cref="Start"/>.</summary>
    public LuaManager Lua => (LuaManager)LuaScript.I;

    /// <summary>The Lua machine, after <see cref="Start"/> with Lua on.</summary>
    public LuaEnv VM => LuaManager.LuaVM!;

    /// <summary>Adds a text file to the packaged tree.</summary>
    public LuaWorld With(string path, string text)
    {
        Tree.Add(path, text);
        return this;
    }

    /// <summary>Writes the tree, binds the services, starts the VFS and creates the Lua host.</summary>
    public LuaManager Start()
    {
        WriteTree();
        var container = ProcessScope.I.Core.CreateContainer();
        container.Singleton<IVFS, VFSKit.VFSKit>();
        container.Singleton<XTimeMachine>().Alias<ITimeMachine>();
        container.Singleton<XI18NMgr>().Alias<IXI18N>();
        container.Singleton<LuaManager>().Alias<ILuaMgr>();
        if (WithUIKit)
        {
            container.Singleton<UIManager>().Alias<IUIKit>();
        }

        Fx.Host.RunUntil(VFS.I.CtorAsync());
        return Lua;
    }

    /// <summary>Writes the tree as the packaged VFS root (<see cref="Start"/> does it too).</summary>
    public void WriteTree() => Tree.Write(Fx.Host.App.PackagedDataPath + "/vfs_file/" + VFSKit.VFSKit.PlatformFolderName + "/");

    /// <summary>The global <paramref name="path"/> of the Lua machine.</summary>
    public object? Global(string path) => VM.GetGlobal(path);

    /// <summary>
    /// A scene object named <paramref name="name"/> with a <see cref="LuaBehaviour"/> running
    /// <paramref name="script"/> (as the text asset <paramref name="name"/>), set up by <paramref name="setup"/> before it wakes.
    /// </summary>
    public LuaBehaviour AddScript(string name, string? script, Action<LuaBehaviour>? setup = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var behaviour = go.AddComponent<LuaBehaviour>();
        behaviour.LuaScript = script is null ? null : new TextAsset(name, script);
        setup?.Invoke(behaviour);
        go.SetActive(true);
        return behaviour;
    }

    public IReadOnlyList<string> TakeErrors() => Fx.TakeErrors();

    public void Dispose() => Fx.Dispose();

    public static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The tests do not run inside the repository: Zelvo.sln not found above " + AppContext.BaseDirectory);
    }
}
