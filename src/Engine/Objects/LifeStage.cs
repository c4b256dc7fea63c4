namespace Zelvo.Engine.Objects;

/// <summary>Where a component is in its life; stages only move forward.</summary>
public enum LifeStage
{
    /// <summary>Constructed; its object has not been active in a scene yet.</summary>
    Created,

    /// <summary>Awake has run.</summary>
    Awake,

    /// <summary>Start has run (behaviours only).</summary>
    Started,

    /// <summary>Destroyed (from the moment its OnDestroy begins); every further use is a mistake.</summary>
    Destroyed,
}
