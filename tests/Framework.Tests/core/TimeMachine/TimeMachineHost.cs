using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Services;
using Zelvo.TimeMachines;

namespace Zelvo.Tests.TimeMachines;

/// <summary>
/// A headless host with an application container that binds the time machine, as start-up does.
/// Disposing it fails the test on an error line the test did not take with <see cref="TakeErrors"/>.
/// </summary>
internal sealed class TimeMachineHost : IDisposable
{
    private int mTakenErrors;

    public TimeMachineHost(bool rethrow = true)
    {
        Log = LogCapture.Start();
        Host = new EngineHost(new EngineHostOptions { RethrowFrameFailures = rethrow, RandomSeed = 1 });
        Container = Container.Create();
        Container.Singleton<XTimeMachine>().Alias<ITimeMachine>();

        // The component starts at its first frame; from then on every Tick is one tick of each kind.
        _ = TimeMachine.I;
        Tick();
    }

    public EngineHost Host { get; }

    public LogCapture Log { get; }

    public Container Container { get; }

    /// <summary>The component the service forwards to.</summary>
    public TimeMachineBehaviour Component => GameObject.Find("Zelvo")!.GetComponent<TimeMachineBehaviour>()!;

    /// <summary>One frame with exactly one physics tick.</summary>
    public void Tick() => Host.Step(Host.Time.FixedDeltaTime);

    /// <summary>Steps frames until <paramref name="seconds"/> of wall-clock time have passed.</summary>
    public void Wait(double seconds) => Host.Step((int)Math.Round(seconds * 10), 0.1);

    public IReadOnlyList<string> TakeErrors()
    {
        var errors = Log.Messages(LogLevel.Error);
        var taken = errors.Skip(mTakenErrors).ToArray();
        mTakenErrors = errors.Count;
        return taken;
    }

    public void Dispose()
    {
        if (Container.HasCurrent)
        {
            Container.Current.Terminate();
        }

        Host.Dispose();
        Log.Dispose();
        var unexpected = Log.Entries.Where(e => e.Level == LogLevel.Error).Skip(mTakenErrors).ToArray();
        if (unexpected.Length > 0)
        {
            throw new InvalidOperationException(
                "Unexpected error lines in the log:" + Environment.NewLine
                + string.Join(Environment.NewLine, unexpected.Select(e => e.FullText)));
        }
    }
}
