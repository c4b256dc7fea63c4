using Zelvo.Engine.Hosting;
using Zelvo.Engine.Lua;

namespace Zelvo.Lua;

/// <summary>
/// The Lua machines of the process, kept by the <see cref="ProcessScope"/>: every machine a Lua
/// service made (one per core with Lua on; none is closed while the process runs, for objects that
/// outlived a soft restart still run in theirs), the current one, and the bindings every new machine gets.
/// </summary>
/// <remarks>
/// Every machine loads modules through the current Lua service (<see cref="Loader"/>), so an old
/// machine holds nothing of the core that made it. Main thread only.
/// </remarks>
internal sealed class LuaMachines
{
    private readonly List<Action<LuaEnv>> mExports = [];
    private readonly List<LuaEnv> mMachines = [];

    /// <summary>The machine the latest Lua service made; null before any did.</summary>
    public LuaEnv? Current { get; private set; }

    /// <summary>Whether the framework's Lua initialisation has run on <see cref="Current"/>.</summary>
    public bool Inited { get; set; }

    /// <summary>The Lua behaviours whose scripts run, for diagnostics that name a behaviour's injections.</summary>
    public HashSet<LuaBehaviour> Behaviours { get; } = [];

    /// <summary>Every machine made in this process, oldest first.</summary>
    public IReadOnlyList<LuaEnv> All => mMachines;

    /// <summary>The current Lua service's module loader; null while no Lua service runs.</summary>
    public Func<string, LuaChunk?>? Loader { get; set; }

    /// <summary>Adds a registration of bindings for every machine made from now on; a repeat does nothing.</summary>
    public void AddExports(Action<LuaEnv> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        EngineHost.EnsureMainThread("LuaManager.AddExports");
        if (!mExports.Contains(register))
        {
            mExports.Add(register);
        }
    }

    /// <summary>
    /// Makes a machine with the framework's bindings and then the added ones, its modules loaded
    /// through <see cref="Loader"/>; keeps it and makes it <see cref="Current"/>.
    /// </summary>
    public LuaEnv Create()
    {
        EngineHost.EnsureMainThread("LuaMachines.Create");
        var machine = new LuaEnv();
        Exports.FrameworkLuaExports.Register(machine);
        foreach (var register in mExports)
        {
            register(machine);
        }

        machine.ModuleLoader = LoadModule;
        mMachines.Add(machine);
        Current = machine;
        return machine;
    }

    /// <summary>
    /// The maintenance tick of <paramref name="machine"/> for the time machine: its binding's
    /// maintenance runs on the first frame after more than <paramref name="interval"/> seconds of
    /// engine time since the last one (from 0).
    /// </summary>
    /// <remarks>It holds the machine alone, so the handler it is registered as keeps no service alive.</remarks>
    public static Action Maintenance(LuaEnv machine, float interval)
    {
        var last = 0f;
        return () =>
        {
            var now = (float)EngineHost.Current.Time.Time;
            if (now - last > interval)
            {
                machine.Tick();
                last = now;
            }
        };
    }

    /// <summary>Closes every machine and forgets them (the process scope is being forgotten: tests).</summary>
    public void CloseAll()
    {
        foreach (var machine in mMachines)
        {
            machine.Dispose();
        }

        mMachines.Clear();
        Behaviours.Clear();
        Current = null;
        Inited = false;
        Loader = null;
    }

    private LuaChunk? LoadModule(string name) => Loader?.Invoke(name);
}
