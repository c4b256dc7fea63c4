namespace Zelvo.TimeMachines;

/// <summary>How often a queued timer fires.</summary>
public enum E_TimeType
{
    /// <summary>Called once at its time, then removed.</summary>
    once = 0,

    /// <summary>Called at every inspection at or after its time; never removed.</summary>
    every = 1,
}
