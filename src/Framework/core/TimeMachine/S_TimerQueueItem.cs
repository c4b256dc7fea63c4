namespace Zelvo.TimeMachines;

/// <summary>One timer waiting in the time machine's queue.</summary>
/// <param name="handle_id">Timer id, unique among queued timers.</param>
/// <param name="timeType">Whether it fires once or at every inspection.</param>
/// <param name="nextTiggerTime">Unix time, in seconds, at which it falls due.</param>
/// <param name="intervalType">Interval kind; always 0.</param>
/// <param name="intervalValue">Interval length; always 0.</param>
/// <param name="callback">Called when it falls due.</param>
public readonly record struct S_TimerQueueItem(
    int handle_id,
    E_TimeType timeType,
    long nextTiggerTime,
    E_IntervalType intervalType,
    float intervalValue,
    Action callback);
