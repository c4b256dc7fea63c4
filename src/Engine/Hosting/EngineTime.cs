namespace Zelvo.Engine.Hosting;

/// <summary>Engine time of the current frame, read by game code.</summary>
public sealed class EngineTime
{
    private float mTimeScale = 1f;

    /// <summary>Scaled seconds since the host started, at the start of this frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled seconds since the host started, at the start of this frame.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds per physics tick.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames begun since the host started; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Multiplier of engine time; 0 pauses scaled time and physics ticks.</summary>
    public float TimeScale
    {
        get => mTimeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            mTimeScale = value;
        }
    }
}
