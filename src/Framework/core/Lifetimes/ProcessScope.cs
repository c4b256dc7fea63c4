using Zelvo.Debugging;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Services;
using Zelvo.Exceptions;
using Zelvo.Lua;
using Zelvo.TimeMachines;

namespace Zelvo;

/// <summary>
/// What the framework keeps for the whole process, across soft restarts: the event bus, the config
/// cache, the root object "Zelvo" and its time machine component, the Lua machines, the debug
/// panel's options and the log's tail, the web VFS's init-exception listeners, the app's own
/// process-lifetime objects (<see cref="XProcess"/>). It also holds the
/// current <see cref="CoreScope"/>, which a soft restart replaces.
/// </summary>
/// <remarks>
/// This is the framework's one process-wide object: the static facades (<see cref="XCore.I"/>,
/// <see cref="XEvent"/>, <see cref="Config"/>, <see cref="VFS.I"/>, ...) forward into it. Main thread
/// only; tests replace it whole through <see cref="Reset"/>.
/// </remarks>
internal sealed class ProcessScope
{
    private static ProcessScope? sCurrent;

    private CoreScope? mCore;
    private GameObject? mRoot;

    private ProcessScope()
    {
    }

    /// <summary>The process's scope, made on first use.</summary>
    public static ProcessScope I => sCurrent ??= new ProcessScope();

    /// <summary>The event bus's subscriptions.</summary>
    public XEventTables Events { get; } = new();

    /// <summary>The config asset cache; never cleared.</summary>
    public Config_Cache Configs { get; } = new();

    /// <summary>The Lua machines made in this process and the bindings every new one gets.</summary>
    public LuaMachines Lua { get; } = new();

    /// <summary>The debug panel's entries.</summary>
    public DebugOptions DebugOptions { get; } = new();

    /// <summary>The log's last lines, for debug screens.</summary>
    public DebugLogTail LogTail { get; } = new(DebugLogTail.DefaultCapacity);

    /// <summary>The listeners of web VFS failures during start-up, in the order added; never removed.</summary>
    public List<Action<VFSException>> VFSInitExceptionListeners { get; } = [];

    /// <summary>Who is told when a start of the framework fails (<see cref="XStartup.AddStartFailedListener"/>).</summary>
    public List<Action<Exception>> StartFailedListeners { get; } = [];

    /// <summary>The app's own process-lifetime objects, one per type (<see cref="XProcess"/>); the disposable ones are disposed by <see cref="Reset"/>.</summary>
    public Dictionary<Type, object> AppObjects { get; } = [];

    /// <summary>How many times the debug panel was initialised.</summary>
    public int DebugPanelInits { get; set; }

    /// <summary>The obsolete restart callback game code may set on <see cref="XCore"/>.</summary>
    public Action? OnFrameworkRestart { get; set; }

    /// <summary>
    /// The root scene object "Zelvo": the one the engine's find by name returns, or a new one, on first
    /// use; kept across scene changes.
    /// </summary>
    public GameObject Root
    {
        get
        {
            if (EngineObject.IsNull(mRoot))
            {
                mRoot = GameObjectHelper.FindOrCreateGo(Setup.Framework_Base_GameObject);
                GameObject.DontDestroyOnLoad(mRoot);
            }

            return mRoot!;
        }
    }

    /// <summary>The time machine's component on <see cref="Root"/>, added on first use.</summary>
    public TimeMachineBehaviour TimeMachineComponent => Root.GetComponentOrAdd<TimeMachineBehaviour>();

    /// <summary>The current core's scope, made (with its <see cref="XCore"/>) on first use.</summary>
    public CoreScope Core => mCore ??= new CoreScope();

    /// <summary>The current core's service container.</summary>
    /// <exception cref="InvalidOperationException">The framework is not started (or a soft restart is replacing it).</exception>
    public Container Container =>
        mCore?.Container ?? throw new InvalidOperationException("The framework is not started: there is no service container until XCore.I.Init has begun.");

    /// <summary>Whether <paramref name="core"/> is the current core's scope.</summary>
    public bool IsCurrent(CoreScope core) => ReferenceEquals(mCore, core);

    /// <summary>
    /// Ends the current core, as a soft restart does: it stops being current first (so nothing its
    /// disposal runs reaches it through the facades), then is disposed whole. The next read of
    /// <see cref="Core"/> makes a new one.
    /// </summary>
    public void EndCore()
    {
        EngineHost.EnsureMainThread("ProcessScope.EndCore");
        var core = mCore;
        mCore = null;
        core?.Dispose();
    }

    /// <summary>
    /// Forgets the whole framework state so the next test starts from a new process scope: ends the
    /// core, closes every Lua machine, detaches the log's tail and disposes the app objects that are
    /// disposable (<see cref="AppObjects"/>), as the end of the process would. Call it while no engine host runs
    /// (before a test makes its host, after it has disposed it), so no behaviour calls into a closed machine.
    /// </summary>
    /// <exception cref="InvalidOperationException">An engine host is running.</exception>
    internal static void Reset()
    {
        if (EngineHost.CurrentOrNull is not null)
        {
            throw new InvalidOperationException("Reset the framework's state while no engine host runs: dispose the host first.");
        }

        var scope = sCurrent;
        sCurrent = null;
        if (scope is null)
        {
            return;
        }

        try
        {
            scope.EndCore();
        }
        finally
        {
            scope.Lua.CloseAll();
            scope.LogTail.Detach();

            // As the end of a process would: an app object finishes its pending work (writes) here.
            foreach (var disposable in scope.AppObjects.Values.OfType<IDisposable>())
            {
                disposable.Dispose();
            }
        }
    }
}
