using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Services;
using Zelvo.TimeMachines;

namespace Zelvo.Tests.TimeMachines;

/// <summary>
/// A <see cref="FrameworkFixture"/> with an application container that binds the time machine, as
/// start-up does. Disposing it fails the test on an error line the test did not take with
/// <see cref="TakeErrors"/>.
/// </summary>
internal sealed class TimeMachineHost : IDisposable
{
    private readonly FrameworkFixture mFixture;

    public TimeMachineHost(bool rethrow = true)
    {
        mFixture = new FrameworkFixture(rethrow);
        Container = ProcessScope.I.Core.CreateContainer();
        Container.Singleton<XTimeMachine>().Alias<ITimeMachine>();

        // The component starts at its first frame; from then on every Tick is one tick of each kind.
        _ = TimeMachine.I;
        Tick();
    }

    public EngineHost Host => mFixture.Host;

    public LogCapture Log => mFixture.Log;

    public Container Container { get; }

    /// <summary>The component the service forwards to.</summary>
    public TimeMachineBehaviour Component => GameObject.Find("Zelvo")!.GetComponent<TimeMachineBehaviour>()!;

    /// <summary>One frame with exactly one physics tick.</summary>
    public void Tick() => Host.Step(Host.Time.FixedDeltaTime);

    /// <summary>Steps frames until <paramref name="seconds"/> of wall-clock time have passed.</summary>
    public void Wait(double seconds) => Host.Step((int)Math.Round(seconds * 10), 0.1);

    /// <summary>The error lines logged since the last call; they count as expected.</summary>
    public IReadOnlyList<string> TakeErrors() => mFixture.TakeErrors();

    /// <summary>Terminates the container with the rest of the framework's state, then disposes the host.</summary>
    public void Dispose() => mFixture.Dispose();
}
