using Zelvo.Engine.Hosting;
using Zelvo.Engine.Lua;
using Zelvo.Lua;
using Zelvo.TimeMachines;

namespace Zelvo;

/// <summary>
/// The ticks, timers and event subscriptions a behaviour made that end with it: ticks on the time
/// machine, subscriptions on the event bus, one-shot timers on the engine's timers. <see cref="End"/>
/// takes them all off; each comes off once however often its removal is asked for, and nothing is
/// registered once the owner has ended.
/// </summary>
/// <remarks>
/// A tick is removed from the machine it was added to: removal needs no service lookup, so an owner
/// destroyed after its container was terminated still takes its ticks off, and a handle freed here
/// and handed to another owner since is never removed a second time. A registration refused after
/// the end (from the owner's own destroy hook, say) would otherwise outlive the owner for good.
/// Main thread only.
/// </remarks>
internal sealed class OwnedSchedule
{
    private readonly Tick[] mTicks = new Tick[3];
    private readonly List<ulong> mEventIds = [];

    // The Lua functions of Lua subscriptions, released after their subscriptions are removed.
    private readonly List<LuaFunctionAdapter> mLuaCallbacks = [];
    private readonly List<Timer> mTimers = [];

    /// <summary>Whether <see cref="End"/> has run.</summary>
    public bool Ended { get; private set; }

    /// <summary>The handle of the kind's last tick added; kept after its removal.</summary>
    public ulong HandleOf(TickKind kind) => mTicks[(int)kind].Handle;

    /// <summary>Whether the kind's tick is on the time machine now.</summary>
    public bool IsTicking(TickKind kind) => mTicks[(int)kind].Machine is not null;

    /// <summary>
    /// Adds <paramref name="tick"/> to the time machine's ticks of <paramref name="kind"/> at
    /// <paramref name="order"/>; nothing when the kind's tick is already on or the owner has ended.
    /// </summary>
    public void AddTick(TickKind kind, Action tick, int order)
    {
        ref var slot = ref mTicks[(int)kind];
        if (Ended || slot.Machine is not null)
        {
            return;
        }

        var machine = TimeMachine.I;
        slot.Handle = kind switch
        {
            TickKind.Update => machine.AddUpdate(tick, order),
            TickKind.LateUpdate => machine.AddLateUpdate(tick, order),
            _ => machine.AddFixedUpdate(tick, order),
        };
        slot.Machine = machine;
    }

    /// <summary>Takes the kind's tick off the time machine, if it is on.</summary>
    public void RemoveTick(TickKind kind)
    {
        ref var slot = ref mTicks[(int)kind];
        if (slot.Machine is not { } machine)
        {
            return;
        }

        slot.Machine = null;
        switch (kind)
        {
            case TickKind.Update:
                machine.RemoveUpdate(slot.Handle);
                break;
            case TickKind.LateUpdate:
                machine.RemoveLateUpdate(slot.Handle);
                break;
            default:
                machine.RemoveFixedUpdate(slot.Handle);
                break;
        }
    }

    /// <summary>Takes the physics, late and frame ticks off, in that order.</summary>
    public void RemoveTicks()
    {
        RemoveTick(TickKind.FixedUpdate);
        RemoveTick(TickKind.LateUpdate);
        RemoveTick(TickKind.Update);
    }

    /// <summary>Subscribes <paramref name="callback"/> to <paramref name="eventName"/> until the end.</summary>
    /// <returns>The subscription id; 0 (never a subscription's) once the owner has ended.</returns>
    public ulong Subscribe(string eventName, Action callback) => Ended ? 0 : Keep(XEvent.Register(eventName, callback));

    /// <summary>Subscribes <paramref name="callback"/>, with the published parameter, to <paramref name="eventName"/> until the end.</summary>
    /// <returns>The subscription id; 0 once the owner has ended.</returns>
    public ulong Subscribe(string eventName, Action<object?> callback) => Ended ? 0 : Keep(XEvent.Register(eventName, callback));

    /// <summary>
    /// Subscribes the Lua function <paramref name="callback"/> to <paramref name="eventName"/> until
    /// the end, taking it over: it is released after its subscription is removed (at once once the
    /// owner has ended).
    /// </summary>
    /// <returns>The subscription id; 0 once the owner has ended.</returns>
    public ulong SubscribeFromLua(string eventName, LuaFunction callback)
    {
        if (Ended)
        {
            callback.Dispose();
            return 0;
        }

        var adapter = new LuaFunctionAdapter(callback);
        ulong id;
        try
        {
            id = XEvent.RegisterFromLua(eventName, adapter);
        }
        catch
        {
            adapter.Dispose();
            throw;
        }

        mLuaCallbacks.Add(adapter);
        return Keep(id);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once on the main thread after <paramref name="seconds"/> of
    /// real time, unless the owner ends first. Dispose the result to cancel it sooner.
    /// </summary>
    /// <remarks>Once the owner has ended the timer is not started.</remarks>
    public IDisposable After(double seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new Timer(this, callback);
        if (!Ended)
        {
            mTimers.Add(timer);
            timer.Start(seconds);
        }

        return timer;
    }

    /// <summary>
    /// Takes everything off: the ticks (physics, late, frame), the event subscriptions in the order
    /// they were made, then the Lua functions they held and the pending timers. Later calls do nothing.
    /// </summary>
    public void End()
    {
        if (Ended)
        {
            return;
        }

        Ended = true;
        RemoveTicks();

        // Ids are handed out again, so they are forgotten once removed.
        foreach (var id in mEventIds)
        {
            XEvent.Remove(id);
        }

        mEventIds.Clear();
        foreach (var callback in mLuaCallbacks)
        {
            callback.Dispose();
        }

        mLuaCallbacks.Clear();
        foreach (var timer in mTimers.ToArray())
        {
            timer.Dispose();
        }
    }

    private ulong Keep(ulong id)
    {
        mEventIds.Add(id);
        return id;
    }

    private struct Tick
    {
        public ITimeMachine? Machine;
        public ulong Handle;
    }

    // Leaves the owner's list when it fires or is cancelled, so an owner that keeps making timers
    // holds only the pending ones.
    private sealed class Timer(OwnedSchedule owner, Action callback) : IDisposable
    {
        private IDisposable? mPending;

        public void Start(double seconds) => mPending = EngineHost.Current.Timers.After(seconds, Fire);

        public void Dispose()
        {
            mPending?.Dispose();
            mPending = null;
            owner.mTimers.Remove(this);
        }

        private void Fire()
        {
            mPending = null;
            owner.mTimers.Remove(this);
            callback();
        }
    }
}
