using Zelvo.Engine.Application;
using Zelvo.Engine.Audio;

namespace Zelvo.Engine.Hosting;

/// <summary>How a host is made.</summary>
public sealed class EngineHostOptions
{
    /// <summary>The clock; a <see cref="ManualClock"/> by default, so headless runs are deterministic.</summary>
    public IClock Clock { get; init; } = new ManualClock();

    /// <summary>The platform backend; headless by default.</summary>
    public IEngineBackend Backend { get; init; } = new HeadlessBackend();

    /// <summary>The sound backend; silent by default.</summary>
    public IAudioBackend Audio { get; init; } = new SilentAudioBackend();

    /// <summary>Application facts; this machine's by default.</summary>
    public AppFacts App { get; init; } = new();

    /// <summary>Name of the empty scene the host starts in.</summary>
    public string InitialSceneName { get; init; } = "Main";

    /// <summary>Seed of the engine's random numbers; null seeds from the system.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>
    /// When set, the first failure caught in a frame is rethrown at the end of that frame, so tests
    /// fail loudly. Otherwise failures are only logged and the next frame runs normally.
    /// </summary>
    public bool RethrowFrameFailures { get; init; }

    /// <summary>Seconds a frame lasts when stepped without a delta on a manual clock.</summary>
    public double DefaultFrameSeconds { get; init; } = 1.0 / 60.0;

    /// <summary>At most this many physics ticks run in one frame, so a long frame cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;
}
