namespace Zelvo.Engine.Tasks;

/// <summary>
/// A one-shot timer of real time that its owner arms again and again (<see cref="EngineTimers.CreateOneShot"/>):
/// each <see cref="Start"/> makes it fire once, at the first continuation phase at or after its
/// time, unless it is cancelled or started again first. Starting and cancelling allocate nothing.
/// </summary>
/// <remarks>Main thread only: starting it elsewhere throws.</remarks>
public sealed class OneShotTimer : IDisposable
{
    private readonly EngineTimers mOwner;
    private readonly EngineTimers.Timer mTimer;

    internal OneShotTimer(EngineTimers owner, EngineTimers.Timer timer)
    {
        mOwner = owner;
        mTimer = timer;
    }

    /// <summary>Whether the timer is armed and has not fired.</summary>
    public bool IsPending => !mTimer.Cancelled;

    /// <summary>Arms the timer to fire <paramref name="seconds"/> of real time from now, replacing a pending time.</summary>
    public void Start(double seconds) => mOwner.Arm(mTimer, seconds);

    /// <summary>Disarms the timer; harmless when it is not armed.</summary>
    public void Cancel() => mTimer.Cancelled = true;

    /// <summary>Disarms the timer.</summary>
    public void Dispose() => Cancel();
}
