/*
 * Takes each behaviour from Awake through Start to its ticks and finally to OnDestroy. Wake leads
 * into Enable, which queues a behaviour for RunStarts or, if it has already started, puts it
 * straight on the tick lists; Disable takes it off again. The host calls RunFixedUpdates,
 * RunStarts, RunUpdates, RunLateUpdates and RunDeferredDestructions in that order within a frame.
 * Progress is kept on the components themselves, in Stage, EnableCalled and PendingStart, and
 * these are set before game code is called so that nested calls see the new state.
 */
using Zelvo.Engine.Objects;
using Zelvo.Engine.Tasks;

namespace Zelvo.Engine.Hosting;

/// <summary>
/// The lifecycle bookkeeping of one host: wake and enable calls, the behaviours waiting for Start,
/// the tick lists and the destructions deferred to the end of the frame.
/// </summary>
/// <remarks>Main thread only: its entries check, since a call from elsewhere would tear the tick lists.</remarks>
internal sealed class EngineWorld
{
    private static readonly Action<Behaviour> sUpdate = static b => b.Update();
    private static readonly Action<Behaviour> sLateUpdate = static b => b.LateUpdate();
    private static readonly Action<Behaviour> sFixedUpdate = static b => b.FixedUpdate();

    private readonly MainThreadSynchronizationContext mMainThread;
    private readonly Action<Exception, object?> mReport;
    /// <summary>
    /// Swapped with mStarting at each start phase, so Start calls can enable more behaviours
    /// without changing the list being walked.
    /// </summary>
    private List<Behaviour> mPendingStart = new();
    private List<Behaviour> mStarting = new();
    /// <summary>
    /// Swapped with mDestroying on each pass, for the same reason: OnDisable and OnDestroy may
    /// queue more objects.
    /// </summary>
    private List<EngineObject> mPendingDestroy = new();
    private List<EngineObject> mDestroying = new();

    public EngineWorld(MainThreadSynchronizationContext mainThread, Action<Exception, object?> report)
    {
        mMainThread = mainThread;
        mReport = report;
        // Each list reads and writes a slot property of its own, so one behaviour can be in all
        // three without one list overwriting another's slot.
        Updates = new TickList(static b => b.UpdateSlot, static (b, s) => b.UpdateSlot = s);
        LateUpdates = new TickList(static b => b.LateUpdateSlot, static (b, s) => b.LateUpdateSlot = s);
        FixedUpdates = new TickList(static b => b.FixedUpdateSlot, static (b, s) => b.FixedUpdateSlot = s);
    }

    public TickList Updates { get; }

    public TickList LateUpdates { get; }

    public TickList FixedUpdates { get; }

    public int PendingStartCount => mPendingStart.Count;

    /// <summary>Awake (once) and, for an enabled behaviour, OnEnable.</summary>
    public void Wake(Component component)
    {
        mMainThread.EnsureMainThread("Creating a component");
        if (component.Stage == LifeStage.Created)
        {
            component.Stage = LifeStage.Awake;
            Invoke(static c => c.Awake(), component);
        }

        // Checked after Awake has run, since Awake may itself disable or destroy the behaviour or
        // deactivate its object.
        if (component is Behaviour { Enabled: true } behaviour && !behaviour.IsDestroyed && behaviour.GameObject.ActiveInHierarchy)
        {
            Enable(behaviour);
        }
    }

    public void Enable(Behaviour behaviour)
    {
        mMainThread.EnsureMainThread("Enabling a behaviour");
        // Ignores a repeated enable, a component whose Awake has not begun, and one already past
        // OnDestroy.
        if (behaviour.EnableCalled || behaviour.Stage is not (LifeStage.Awake or LifeStage.Started))
        {
            return;
        }

        behaviour.EnableCalled = true;
        Invoke(static b => ((Behaviour)b).OnEnable(), behaviour);
        if (!behaviour.EnableCalled)
        {
            return; // disabled from inside OnEnable
        }

        // A behaviour that has started ticks again at once, without a second Start. One disabled
        // and re-enabled before its start is still queued, and PendingStart keeps it from being
        // added twice.
        if (behaviour.Stage == LifeStage.Started)
        {
            ListForTicks(behaviour);
        }
        else if (!behaviour.PendingStart)
        {
            behaviour.PendingStart = true;
            mPendingStart.Add(behaviour);
        }
    }

    public void Disable(Behaviour behaviour)
    {
        mMainThread.EnsureMainThread("Disabling a behaviour");
        if (!behaviour.EnableCalled)
        {
            return;
        }

        behaviour.EnableCalled = false;
        // Unlisted before OnDisable runs, so a throwing OnDisable cannot leave it ticking. An
        // entry waiting for Start stays queued, and RunStarts skips it if it is still disabled.
        Updates.Remove(behaviour);
        LateUpdates.Remove(behaviour);
        FixedUpdates.Remove(behaviour);
        Invoke(static b => ((Behaviour)b).OnDisable(), behaviour);
    }

    /// <summary>Start for every behaviour enabled since the last start phase and still enabled.</summary>
    public void RunStarts()
    {
        (mStarting, mPendingStart) = (mPendingStart, mStarting);
        // If A's Start enables B for the first time, B goes into the other list and starts in the
        // next frame's start phase.
        foreach (var behaviour in mStarting)
        {
            // Cleared even when the start is skipped; otherwise the next enable would not queue
            // the behaviour again.
            behaviour.PendingStart = false;
            if (!behaviour.EnableCalled || behaviour.Stage != LifeStage.Awake)
            {
                continue; // disabled before its start: it starts after its next enable
            }

            behaviour.Stage = LifeStage.Started;
            Invoke(static b => ((Behaviour)b).Start(), behaviour);
            // A Start that throws is reported by Invoke and the behaviour still ticks; one that
            // disabled or destroyed itself does not.
            if (behaviour.EnableCalled && !behaviour.IsDestroyed)
            {
                ListForTicks(behaviour);
            }
        }

        mStarting.Clear();
    }

    public void RunUpdates() => Updates.Walk(sUpdate, mReport);

    public void RunLateUpdates() => LateUpdates.Walk(sLateUpdate, mReport);

    /// <summary>
    /// Runs once per physics tick, not per frame: with a 0.02 s step and 1/60 s frames, the first
    /// frame has none and the second has one.
    /// </summary>
    public void RunFixedUpdates() => FixedUpdates.Walk(sFixedUpdate, mReport);

    public void QueueDestroy(EngineObject obj)
    {
        mMainThread.EnsureMainThread("Destroying an object");
        if (!obj.DestroyQueued)
        {
            obj.DestroyQueued = true;
            mPendingDestroy.Add(obj);
        }
    }

    /// <summary>
    /// Performs the queued destructions, and those that OnDisable and OnDestroy calls queue
    /// meanwhile, so nothing destroyed at the end of a frame lives on into the next one.
    /// </summary>
    public void RunDeferredDestructions()
    {
        while (mPendingDestroy.Count > 0)
        {
            (mDestroying, mPendingDestroy) = (mPendingDestroy, mDestroying);
            foreach (var obj in mDestroying)
            {
                obj.DestroyQueued = false;
                try
                {
                    // A failure, such as a queued transform being refused, is reported and the
                    // remaining objects are still destroyed.
                    DestroyNow(obj);
                }
                catch (Exception e)
                {
                    mReport(e, obj);
                }
            }

            mDestroying.Clear();
        }
    }

    /// <summary>
    /// Destroys immediately, and unlike the deferred path lets its own exceptions reach the caller.
    /// </summary>
    public void DestroyNow(EngineObject obj)
    {
        mMainThread.EnsureMainThread("Destroying an object");
        switch (obj)
        {
            case GameObject gameObject:
                DestroyGameObject(gameObject);
                break;
            case Transform transform:
                throw new InvalidOperationException($"The transform of {transform.GameObject.Name} cannot be destroyed: destroy the object instead.");
            case Component component:
                DestroyComponent(component);
                break;
            default:
                obj.DestroyAsset();
                break;
        }
    }

    // OnDisable for the whole tree, then OnDestroy for each awake component, both parent first and
    // in component order. A destruction started again from inside those calls finds each component
    // already past its OnDestroy, so every call runs once.
    private void DestroyGameObject(GameObject gameObject)
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }

        if (gameObject.IsLive && gameObject.ActiveInHierarchy)
        {
            GameObject.DeactivateTree(gameObject);
        }

        if (gameObject.IsLive)
        {
            CallOnDestroy(gameObject);
        }

        // Detached only after the callbacks, so OnDisable and OnDestroy still find the object
        // under its parent.
        gameObject.Transform.Detach();
        MarkTree(gameObject);
    }

    private void CallOnDestroy(GameObject node)
    {
        foreach (var component in node.ComponentsSnapshot())
        {
            CallOnDestroy(component);
        }

        foreach (var child in node.Transform.ChildrenSnapshot())
        {
            CallOnDestroy(child.GameObject);
        }
    }

    private void CallOnDestroy(Component component)
    {
        // A component that never reached Awake gets no OnDestroy.
        if (component.Stage is LifeStage.Awake or LifeStage.Started)
        {
            component.Stage = LifeStage.Destroyed;
            Invoke(static c => c.OnDestroy(), component);
        }
    }

    private static void MarkTree(GameObject node)
    {
        foreach (var child in node.Transform.ChildrenSnapshot())
        {
            MarkTree(child.GameObject);
        }

        foreach (var component in node.Components)
        {
            component.MarkDestroyed();
        }

        node.MarkObjectDestroyed();
    }

    private void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component is Behaviour behaviour)
        {
            Disable(behaviour);
        }

        CallOnDestroy(component);
        component.GameObject.RemoveComponentEntry(component);
        component.MarkDestroyed();
    }

    private void ListForTicks(Behaviour behaviour)
    {
        // The mask depends on the type alone: one with Update and LateUpdate set joins two lists,
        // an empty one joins none.
        var mask = TickMasks.For(behaviour.GetType());
        if ((mask & TickMask.Update) != 0)
        {
            Updates.Add(behaviour);
        }

        if ((mask & TickMask.LateUpdate) != 0)
        {
            LateUpdates.Add(behaviour);
        }

        if ((mask & TickMask.FixedUpdate) != 0)
        {
            FixedUpdates.Add(behaviour);
        }
    }

    /// <summary>
    /// Keeps a failing callback from stopping the lifecycle step around it: after a throwing Awake,
    /// for example, Wake still goes on to enable the behaviour.
    /// </summary>
    private void Invoke(Action<Component> call, Component component)
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            mReport(e, component);
        }
    }
}
