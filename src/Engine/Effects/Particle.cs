using System.Numerics;
using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.Effects;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in the effect's local space (origin at its pivot).</summary>
internal struct Particle
{
    public float X;
    public float Y;
    public float DriftSpeed;
    public float FallSpeed;
    public float SwayWidth;
    public float SwayRate;
    public float SwayPhase;
    public float Angle;
    public float Spin;
    public float Scale;
    public float Age;
    public float Lifetime;
    public Color Color;

    /// <summary>Where the particle is drawn: its drifting line plus the side-to-side swing of falling paper.</summary>
    public readonly Vector2 Center => new(X + (MathF.Sin(SwayPhase + (Age * SwayRate)) * SwayWidth), Y);
}
