namespace Zelvo.TimeMachines;

/// <summary>Interval kind of a queued timer; no values are named and nothing reads it yet.</summary>
public enum E_IntervalType
{
}
