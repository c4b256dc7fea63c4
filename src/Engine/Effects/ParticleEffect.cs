using System.Numerics;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.Effects;

/// <summary>
/// A 2D confetti emitter in UI space: small coloured flakes that enter along the top edge of its
/// object's rectangle, fall, drift, swing and flip, and vanish below the bottom edge or at the end
/// of their lifetime. Its <see cref="Renderer"/> draws them among the canvases.
/// </summary>
/// <remarks>
/// <see cref="Play"/> throws in a <see cref="Burst"/> across the upper part of the rectangle and
/// then emits <see cref="Rate"/> flakes a second for <see cref="Duration"/> seconds (0: until
/// <see cref="Stop"/>); never more than <see cref="MaxParticles"/> live at once. The effect moves
/// on the engine's frame time (scaled), in its frame tick. The flakes come from a random sequence
/// seeded once, at the first play, from <see cref="Seed"/> (or from the host's random numbers when
/// it is 0), so a seeded effect repeats itself exactly. The buffer is made at play; a playing
/// effect allocates nothing per frame. Disabling the effect stops it and clears its flakes.
/// </remarks>
public sealed class ParticleEffect : Behaviour
{
    // Bright paper colours for a won game; used when the document gives none.
    private static readonly Color[] sConfetti =
    [
        new(0.97f, 0.33f, 0.36f), new(1f, 0.76f, 0.2f), new(0.33f, 0.8f, 0.47f),
        new(0.29f, 0.6f, 0.98f), new(0.73f, 0.45f, 0.95f), new(1f, 0.56f, 0.75f),
    ];

    private Particle[] mParticles = [];
    private int mCount;
    private EngineRandom? mRandom;
    private ParticleRenderer? mRenderer;
    private float mEmittedFor;
    private float mEmitDebt;
    private bool mDrewParticles;

    /// <summary>The most flakes alive at once; taken at each <see cref="Play"/>.</summary>
    [field: Serialized]
    public int MaxParticles { get; set; } = 120;

    /// <summary>Flakes thrown in at once by <see cref="Play"/>, spread over the upper part of the rectangle.</summary>
    [field: Serialized]
    public int Burst { get; set; } = 40;

    /// <summary>Flakes a second entering along the top edge while the effect plays.</summary>
    [field: Serialized]
    public float Rate { get; set; } = 30f;

    /// <summary>Seconds of emission after <see cref="Play"/>; 0 emits until <see cref="Stop"/>.</summary>
    [field: Serialized]
    public float Duration { get; set; }

    /// <summary>Seconds a flake lives at most; it fades out over the last fifth.</summary>
    [field: Serialized]
    public float Lifetime { get; set; } = 6f;

    /// <summary>The slowest and fastest fall, in canvas units a second.</summary>
    [field: Serialized]
    public Vector2 FallSpeed { get; set; } = new(140f, 280f);

    /// <summary>The fastest sideways drift either way, in canvas units a second.</summary>
    [field: Serialized]
    public float Drift { get; set; } = 60f;

    /// <summary>The widest side-to-side swing, in canvas units.</summary>
    [field: Serialized]
    public float Sway { get; set; } = 30f;

    /// <summary>The fastest flip, in degrees a second.</summary>
    [field: Serialized]
    public float Spin { get; set; } = 540f;

    /// <summary>A flake's width and height in canvas units, before its own scale of 0.7 to 1.3.</summary>
    [field: Serialized]
    public Vector2 Size { get; set; } = new(22f, 12f);

    /// <summary>The colours flakes are picked from; null or empty uses a bright confetti palette.</summary>
    [field: Serialized]
    public Color[]? Colors { get; set; }

    /// <summary>The seed of the flakes' random sequence; 0 takes one from the host's random numbers.</summary>
    [field: Serialized]
    public int Seed { get; set; }

    /// <summary>Whether the effect plays each time it is enabled.</summary>
    [field: Serialized]
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Whether the effect is emitting (flakes already out keep falling after it stops).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>How many flakes are alive.</summary>
    public int ParticleCount => mCount;

    /// <summary>The graphic that draws the flakes, and whose sorting order places them among the canvases.</summary>
    public ParticleRenderer Renderer => mRenderer ??= GetComponent<ParticleRenderer>() ?? GameObject.AddComponent<ParticleRenderer>();

    /// <summary>The live flakes.</summary>
    internal ReadOnlySpan<Particle> Particles => mParticles.AsSpan(0, mCount);

    /// <summary>Starts emitting: a burst now, then the rate for the duration. Playing again restarts the emission; flakes out stay.</summary>
    public void Play()
    {
        var max = Math.Max(0, MaxParticles);
        if (mParticles.Length != max)
        {
            var kept = Math.Min(mCount, max);
            var particles = new Particle[max];
            mParticles.AsSpan(0, kept).CopyTo(particles);
            mParticles = particles;
            mCount = kept;
        }

        mRandom ??= new EngineRandom(Seed != 0 ? Seed : GameObject.Host.Random.Range(1, int.MaxValue));
        IsPlaying = true;
        mEmittedFor = 0;
        mEmitDebt = 0;
        var area = Area;
        for (var i = 0; i < Burst; i++)
        {
            Spawn(area, mRandom.Range(area.YMin + (area.Height * 0.35f), area.YMax));
        }

        Redraw();
    }

    /// <summary>Stops emitting; the flakes already out fall on until they are gone.</summary>
    public void Stop() => IsPlaying = false;

    /// <inheritdoc />
    protected internal override void Awake() => _ = Renderer;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        IsPlaying = false;
        Array.Clear(mParticles, 0, mCount);
        mCount = 0;
        Redraw();
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (mCount == 0 && !IsPlaying && !mDrewParticles)
        {
            return;
        }

        var delta = GameObject.Host.Time.DeltaTime;
        var area = Area;
        Move(delta, area.YMin);
        if (IsPlaying)
        {
            Emit(delta, area);
        }

        Redraw();
    }

    private Rect Area => Transform is RectTransform rect ? rect.Rect : Rect.Zero;

    private void Move(float delta, float bottom)
    {
        for (var i = mCount - 1; i >= 0; i--)
        {
            ref var p = ref mParticles[i];
            p.Age += delta;
            p.X += p.DriftSpeed * delta;
            p.Y -= p.FallSpeed * delta;
            p.Angle += p.Spin * delta;
            if (p.Age >= p.Lifetime || p.Y + (Size.Y * p.Scale) < bottom)
            {
                mParticles[i] = mParticles[--mCount];
                mParticles[mCount] = default;
            }
        }
    }

    private void Emit(float delta, Rect area)
    {
        mEmittedFor += delta;
        if (Duration > 0 && mEmittedFor > Duration)
        {
            IsPlaying = false;
            return;
        }

        mEmitDebt += Rate * delta;
        while (mEmitDebt >= 1f)
        {
            mEmitDebt -= 1f;
            Spawn(area, area.YMax + Size.Y);
        }
    }

    // At the cap a flake is simply not made: emission never queues up behind a full effect.
    private void Spawn(Rect area, float y)
    {
        if (mCount == mParticles.Length)
        {
            return;
        }

        var random = mRandom!;
        var colors = Colors is { Length: > 0 } own ? own : sConfetti;
        mParticles[mCount++] = new Particle
        {
            X = random.Range(area.XMin, area.XMax),
            Y = y,
            DriftSpeed = random.Range(-Drift, Drift),
            FallSpeed = random.Range(FallSpeed.X, FallSpeed.Y),
            SwayWidth = random.Range(0f, Sway),
            SwayRate = random.Range(1.5f, 3.5f),
            SwayPhase = random.Range(0f, MathF.Tau),
            Angle = random.Range(0f, MathF.Tau),
            Spin = random.Range(-Spin, Spin) * (MathF.PI / 180f),
            Scale = random.Range(0.7f, 1.3f),
            Lifetime = Lifetime,
            Color = colors[random.Range(0, colors.Length)],
        };
    }

    // A frame after the last flake went, the renderer draws once more so it leaves the screen too.
    // Only the renderer's own canvas is laid out again, never the UI around it.
    private void Redraw()
    {
        if (mCount > 0 || mDrewParticles)
        {
            Renderer.Redraw();
        }

        mDrewParticles = mCount > 0;
    }
}
