using System.Diagnostics.CodeAnalysis;
using Zelvo.Engine.Hosting;

namespace Zelvo.TimeMachines;

public sealed partial class TimeMachineBehaviour
{
    private readonly List<S_TimerQueueItem> mTimerQueue = new();
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private float m_interval;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private long next_Inspect_time;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private IDisposable? mdisposable;
    private bool mInspecting;

    /// <summary>Queues <paramref name="callback"/> to be called once, <paramref name="timeLater"/> seconds from now.</summary>
    /// <remarks>A timer already due (<paramref name="timeLater"/> 0 or less) is called before this returns.</remarks>
    /// <returns>The timer id, from 100 to 9999 unless that range is crowded.</returns>
    public int AddTimePlane(long timeLater, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var now = GetTimeStamp();
        var id = queue_GetUsableID();
        var item = new S_TimerQueueItem(id, E_TimeType.once, now + timeLater, default, 0, callback);
        mTimerQueue.Add(item);

        // A running inspection arms the next one for every item, this one included, when it ends.
        if (mInspecting || (m_interval > 0 && next_Inspect_time > 0 && item.nextTiggerTime >= next_Inspect_time))
        {
            return id;
        }

        InspectQueue();
        return id;
    }

    /// <summary>Queues a publish of <paramref name="eventName"/> on the event bus, <paramref name="timeLater"/> seconds from now.</summary>
    public int AddTimePlane_Event(long timeLater, string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        return AddTimePlane(timeLater, () => XEvent.Call(eventName));
    }

    /// <summary>Removes the queued timer <paramref name="id"/>; an unknown id is ignored. A pending inspection stays armed.</summary>
    public void RemoveTimePlane(int id)
    {
        var index = mTimerQueue.FindIndex(item => item.handle_id == id);
        if (index >= 0)
        {
            mTimerQueue.RemoveAt(index);
        }
    }

    /// <summary>The queued timers, oldest first.</summary>
    internal IReadOnlyList<S_TimerQueueItem> TimerQueue => mTimerQueue;

    /// <summary>Seconds from the last inspection to the next one; 0 when none is pending.</summary>
    internal float Interval => m_interval;

    /// <summary>Unix seconds of the pending inspection.</summary>
    internal long NextInspectTime => next_Inspect_time;

    /// <summary>The host clock's UTC time in Unix seconds, rounded half to even.</summary>
    private static long GetTimeStamp() =>
        (long)Math.Round((EngineHost.Current.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);

    /// <remarks>
    /// Due items are called newest first. Each is taken out of the queue before its call (an
    /// <see cref="E_TimeType.every"/> item stays), so a callback may add or remove timers freely: an
    /// item removed by an earlier callback is not called, and items added meanwhile are covered by
    /// the next inspection, armed at the end. A callback that throws is reported to the engine, its
    /// item is dropped, and the remaining items are still called and re-armed.
    /// </remarks>
    private void InspectQueue()
    {
        mdisposable?.Dispose();
        mdisposable = null;
        var now = GetTimeStamp();
        if (mTimerQueue.Count == 0)
        {
            m_interval = 0;
            return;
        }

        var due = new List<S_TimerQueueItem>();
        for (var i = mTimerQueue.Count - 1; i >= 0; i--)
        {
            if (mTimerQueue[i].nextTiggerTime <= now)
            {
                due.Add(mTimerQueue[i]);
            }
        }

        mInspecting = true;
        try
        {
            foreach (var item in due)
            {
                Fire(item);
            }
        }
        finally
        {
            mInspecting = false;
        }

        Arm(now, due);
    }

    private void Fire(S_TimerQueueItem item)
    {
        var index = mTimerQueue.IndexOf(item);
        if (index < 0)
        {
            return;
        }

        if (item.timeType == E_TimeType.once)
        {
            mTimerQueue.RemoveAt(index);
        }

        try
        {
            item.callback();
        }
        catch (Exception e)
        {
            mTimerQueue.Remove(item);
            EngineHost.Current.ReportFailure(e, this);
        }
    }

    /// <summary>Schedules the next inspection for the earliest item not called at this one.</summary>
    private void Arm(long now, List<S_TimerQueueItem> called)
    {
        long earliest = -1;
        foreach (var item in mTimerQueue)
        {
            if ((earliest == -1 || item.nextTiggerTime < earliest) && !called.Contains(item))
            {
                earliest = item.nextTiggerTime;
            }
        }

        if (earliest == -1)
        {
            m_interval = 0;
            return;
        }

        var delay = Math.Max(0, earliest - now);
        next_Inspect_time = earliest;
        m_interval = delay;
        mdisposable = EngineHost.Current.Timers.After(delay, InspectQueue);
    }

    private bool queue_IsIdExist(int id) => mTimerQueue.Exists(item => item.handle_id == id);

    private int queue_GetUsableID()
    {
        var id = EngineHost.Current.Random.Range(100, 10000);
        while (queue_IsIdExist(id))
        {
            id++;
        }

        return id;
    }
}
