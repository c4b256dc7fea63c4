using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Lua;

namespace Zelvo;

/// <summary>
/// The framework's core: owns the root scene object "Zelvo", the service container and the game's
/// bootstraps. One core is current at a time; a soft restart replaces it.
/// </summary>
/// <remarks>
/// Life: created with its <see cref="CoreScope"/> on the first read of <see cref="I"/>; <see cref="Init"/>
/// starts it once; the soft restart (<see cref="RestartAppInApp"/>) disposes its scope and starts a new
/// core that reuses the root object, which the <see cref="ProcessScope"/> keeps. Main thread only.
/// </remarks>
public sealed class XCore
{
    private const string CreditsSuffix = " | made with love by the Zelvo team";

    private readonly CoreScope mScope;
    private readonly List<IXBootstrap> mXBootstrapClassList = [];
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private bool m_inited;
    private MainConfig? mMainConfig;
    private GameObject? mBaseGameObject;

    /// <summary>
    /// A core of its own, apart from the process's current one (<see cref="I"/>), which stays as it is:
    /// scripts can make one, as for every exported type. It is never current, so its
    /// <see cref="Init"/> does nothing.
    /// </summary>
    public XCore()
    {
        mScope = new CoreScope(this);
    }

    internal XCore(CoreScope scope)
    {
        mScope = scope;
    }

    /// <summary>The current core, created on first read.</summary>
    public static XCore I => ProcessScope.I.Core.XCore;

    /// <summary>Alias of <see cref="I"/>.</summary>
    public static XCore Instance => I;

    /// <summary>Called by the soft restart once the new core's start-up has begun.</summary>
    [Obsolete("Implement IXBootstrap.OnAppRestart instead.")]
    public static Action? OnFrameworkRestart
    {
        get => ProcessScope.I.OnFrameworkRestart;
        set => ProcessScope.I.OnFrameworkRestart = value;
    }

    /// <summary>The framework's version name.</summary>
    public string version_name => FrameworkInfo.FrameworkVersionName;

    /// <summary>The framework's version number.</summary>
    public int version_code => FrameworkInfo.FrameworkVersionCode;

    /// <summary>The framework's folder in the persistent data folder.</summary>
    public string LocalStorage_Zelvo => EngineHost.Current.App.PersistentDataPath + "/" + Setup.Framework_LocalStorage_Zelvo;

    /// <summary>The app's folder in the persistent data folder.</summary>
    public string LocalStorage_App => EngineHost.Current.App.PersistentDataPath + "/" + Setup.Framework_LocalStorage_App;

    /// <summary>The framework's root scene object.</summary>
    /// <exception cref="InvalidOperationException"><see cref="Init"/> has not run on this core.</exception>
    public GameObject BaseGameObject => mBaseGameObject ?? throw NotStarted();

    /// <summary>The app's version number from the main configuration.</summary>
    /// <exception cref="InvalidOperationException"><see cref="Init"/> has not run on this core.</exception>
    public int AppVersion => (mMainConfig ?? throw NotStarted()).Version_Code;

    /// <summary>
    /// Starts the framework: root object, services, the game's bootstraps, the VFS, internationalisation
    /// and Lua, then (unless an automatic upgrade is configured) the Lua start-up file and the start-up scene. A second call
    /// completes at once with this core.
    /// </summary>
    /// <remarks>
    /// A failing step (a bootstrap that cannot be created or throws, a service start) fails the task;
    /// the steps after it do not run and the core stays marked as started.
    /// </remarks>
    public async Task<XCore> Init(MainConfig mainConfig)
    {
        ArgumentNullException.ThrowIfNull(mainConfig);
        if (IsDetached)
        {
            return this;
        }

        DebugPanel.Init();
        if (m_inited)
        {
            return this;
        }

        m_inited = true;
        Log.Info("[Zelvo Framework] Zelvo6 - v." + FrameworkInfo.FrameworkVersionName + CreditsSuffix);
        mMainConfig = mainConfig;

        mBaseGameObject = ProcessScope.I.Root;
        mBaseGameObject.Transform.Position = new Vector3(-1000, -1000, -1000);

        var container = mScope.CreateContainer();
        container.AddTypeFinder(int.MaxValue, static name => Type.GetType(name));
        container.Bootstrap(new XBootstrap());
        container.Init();

        FindBootstraps();
        foreach (var bootstrap in mXBootstrapClassList)
        {
            if (IsDetached)
            {
                return this;
            }

            bootstrap.OnInit();
        }

        // A soft restart while this start waits hands the rest to the new core: going on would start
        // the new container's services a second time and tell the bootstraps twice.
        if (IsDetached)
        {
            return this;
        }

        await InitSystemsCtor();
        foreach (var bootstrap in mXBootstrapClassList)
        {
            if (IsDetached)
            {
                return this;
            }

            bootstrap.OnStart();
        }

        if (!IsDetached)
        {
            HandleAutoUpgrade(StartupApp);
        }

        return this;
    }

    // Whether a soft restart has replaced this core.
    private bool IsDetached => !ProcessScope.I.IsCurrent(mScope);

    private async Task InitSystemsCtor()
    {
        await VFS.I.CtorAsync();
        if (IsDetached)
        {
            return;
        }

        XI18N.I.Start();
        LuaScript.I.Start();
    }

    /// <summary>
    /// Soft restart: disposes the current core's scope whole (its container, services, UIs and message
    /// box) and starts the framework again on a new core, which reuses what the process keeps (the root
    /// object, the event bus, the config cache, the Lua machines); then tells this core's bootstraps.
    /// </summary>
    /// <returns>This (old) core.</returns>
    public XCore RestartAppInApp()
    {
        Log.Info("[Zelvo] Framework开始软重启");
        m_inited = false;
        ProcessScope.I.EndCore();

        // Runs the new core's start-up up to its first wait that does not complete at once.
        XStartup.RestartFramework();

#pragma warning disable CS0618 // still honoured for game code that has not moved to OnAppRestart
        OnFrameworkRestart?.Invoke();
#pragma warning restore CS0618

        foreach (var bootstrap in mXBootstrapClassList)
        {
            bootstrap.OnAppRestart();
        }

        return this;
    }

    private static void HandleAutoUpgrade(Action OnFinish)
    {
        var upgrade = Config.GetZelvoConfig<UpgradeConfig>(ConfigPath.upgrade);
        if (upgrade is null || !upgrade.Auto_Upgrade)
        {
            OnFinish();
            return;
        }

        // With content updates configured, the check runs first: a new release restarts the framework
        // on it (whose own check then finds nothing newer and goes on); anything else goes on at once.
        // Without them start-up stops here, for the game's own flow to go on.
        if (ContentUpdateFlow.CreateUpdater() is { } updater)
        {
            _ = ContentUpdateFlow.RunAtStartAsync(updater, OnFinish);
        }
    }

    private static InvalidOperationException NotStarted() =>
        new("The framework core is not started: await XCore.I.Init(mainConfig) first.");

    // Every loaded type that can be created and implements IXBootstrap, assemblies in the runtime's order,
    // types in each assembly's order. Abstract classes, interfaces and open generic types are skipped:
    // they cannot be created, and a game's abstract base bootstrap must not stop the start. Only this
    // assembly and those referencing it can hold one: the runtime's own assemblies (all of them beside
    // the executable in a self-contained build) are not searched type by type.
    private void FindBootstraps()
    {
        var framework = typeof(IXBootstrap).Assembly;
        var frameworkName = framework.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly != framework && !assembly.IsDynamic && !MayHoldBootstrap(assembly, frameworkName))
            {
                continue;
            }

            foreach (var type in LoadableTypes(assembly))
            {
                if (!type.IsAbstract && !type.ContainsGenericParameters && type.GetInterfaces().Contains(typeof(IXBootstrap)))
                {
                    mXBootstrapClassList.Add((IXBootstrap)Activator.CreateInstance(type)!);
                }
            }
        }
    }

    // One that references the framework; in a native image, which keeps no reference lists, any but
    // the runtime's own libraries.
    private static bool MayHoldBootstrap(Assembly assembly, string? frameworkName) =>
        AppAssemblies.InNativeImage
            ? !AppAssemblies.IsRuntimeLibrary(assembly.GetName().Name ?? string.Empty)
            : Array.Exists(assembly.GetReferencedAssemblies(), r => r.Name == frameworkName);

    // An assembly whose dependencies are missing still lists the types that did load.
    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private void StartupApp()
    {
        var luaConfig = Config.GetZelvoConfig<LuaConfig>(ConfigPath.lua);
        if (luaConfig is { EnableLua: true } && !string.IsNullOrEmpty(luaConfig.LuaScriptStartup))
        {
            LuaScript.I.RunFile(luaConfig.LuaScriptStartup);
        }

        var startupScene = mMainConfig!.Startup_Scene;
        if (!string.IsNullOrEmpty(startupScene) && SceneMgr.I.GetActiveSceneName() != startupScene)
        {
            SceneMgr.I.OpenScene(startupScene);
        }

        Log.Info("app startup finish:" + EngineHost.Current.Clock.UtcNow.ToLongTimeString());
    }
}
