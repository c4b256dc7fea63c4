namespace Zelvo.TimeMachines;

/// <summary>
/// The framework's update dispatcher: ordered frame, late-frame and physics-tick handlers, and
/// one-shot timers in wall-clock seconds.
/// </summary>
/// <remarks>Main thread only. Reach it through <see cref="TimeMachine.I"/>.</remarks>
public interface ITimeMachine
{
    /// <summary>Calls <paramref name="callback"/> once, <paramref name="timeLater"/> wall-clock seconds from now.</summary>
    /// <returns>The timer id, for <see cref="RemoveTimerPlane"/>.</returns>
    int AddTimerPlane(long timeLater, Action callback);

    /// <summary>Publishes <paramref name="eventName"/> on the event bus once, <paramref name="timeLater"/> seconds from now.</summary>
    /// <returns>The timer id, for <see cref="RemoveTimerPlane"/>.</returns>
    int AddTimePlane_Event(long timeLater, string eventName);

    /// <summary>Cancels a queued timer; an unknown id is ignored.</summary>
    void RemoveTimerPlane(int id);

    /// <summary>Adds a frame-tick handler; handlers are called in ascending <paramref name="Order"/>.</summary>
    /// <returns>The handle, for <see cref="RemoveUpdate"/>.</returns>
    ulong AddUpdate(Action callback, int Order = 0);

    /// <summary>Removes a frame-tick handler; an unknown handle is ignored.</summary>
    void RemoveUpdate(ulong handle_id);

    /// <summary>Adds a late-frame-tick handler; handlers are called in ascending <paramref name="Order"/>.</summary>
    /// <returns>The handle, for <see cref="RemoveLateUpdate"/>.</returns>
    ulong AddLateUpdate(Action callback, int Order = 0);

    /// <summary>Removes a late-frame-tick handler; an unknown handle is ignored.</summary>
    void RemoveLateUpdate(ulong handle_id);

    /// <summary>Adds a physics-tick handler; handlers are called in ascending <paramref name="Order"/>.</summary>
    /// <returns>The handle, for <see cref="RemoveFixedUpdate"/>.</returns>
    ulong AddFixedUpdate(Action callback, int Order = 0);

    /// <summary>Removes a physics-tick handler; an unknown handle is ignored.</summary>
    void RemoveFixedUpdate(ulong handle_id);
}
