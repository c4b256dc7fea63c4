using Zelvo.Engine.Objects;

namespace Zelvo.TimeMachines;

/// <summary>
/// The component on the root scene object that receives the engine's three ticks and calls the
/// registered handlers in ascending order, and keeps the queue of one-shot timers.
/// </summary>
/// <remarks>
/// Main thread only. Add and remove take this component's monitor; dispatch and timers take no lock.
/// A handler added or removed during a dispatch of its kind: a removed handler is not called from
/// then on, an added one is first called at the next tick.
/// </remarks>
public sealed partial class TimeMachineBehaviour : Behaviour
{
    private readonly UpdateTable mUpdate = new();
    private readonly UpdateTable mLateUpdate = new();
    private readonly UpdateTable mFixedUpdate = new();

    /// <summary>Adds a frame-tick handler.</summary>
    /// <returns>The smallest handle id, from 0, not held by another frame-tick handler.</returns>
    public ulong AddUpdate(Action callback, int Order = 0)
    {
        lock (this)
        {
            return mUpdate.Add(callback, Order);
        }
    }

    /// <summary>Removes a frame-tick handler; an unknown handle is ignored.</summary>
    public void RemoveUpdate(ulong handle_id)
    {
        lock (this)
        {
            mUpdate.Remove(handle_id);
        }
    }

    /// <summary>Adds a late-frame-tick handler.</summary>
    /// <returns>The smallest handle id, from 0, not held by another late-frame-tick handler.</returns>
    public ulong AddLateUpdate(Action callback, int Order = 0)
    {
        lock (this)
        {
            return mLateUpdate.Add(callback, Order);
        }
    }

    /// <summary>Removes a late-frame-tick handler; an unknown handle is ignored.</summary>
    public void RemoveLateUpdate(ulong handle_id)
    {
        lock (this)
        {
            mLateUpdate.Remove(handle_id);
        }
    }

    /// <summary>Adds a physics-tick handler.</summary>
    /// <returns>The smallest handle id, from 0, not held by another physics-tick handler.</returns>
    public ulong AddFixedUpdate(Action callback, int Order = 0)
    {
        lock (this)
        {
            return mFixedUpdate.Add(callback, Order);
        }
    }

    /// <summary>Removes a physics-tick handler; an unknown handle is ignored.</summary>
    public void RemoveFixedUpdate(ulong handle_id)
    {
        lock (this)
        {
            mFixedUpdate.Remove(handle_id);
        }
    }

    /// <summary>The orders that have frame-tick handlers, ascending.</summary>
    internal IReadOnlyList<int> UpdateOrders => mUpdate.Orders;

    /// <summary>The number of frame-tick handlers (leak checks).</summary>
    internal int UpdateCount => mUpdate.Count;

    /// <inheritdoc />
    protected override void Update() => mUpdate.Dispatch();

    /// <inheritdoc />
    protected override void LateUpdate() => mLateUpdate.Dispatch();

    /// <inheritdoc />
    protected override void FixedUpdate() => mFixedUpdate.Dispatch();
}
