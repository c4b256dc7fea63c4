namespace Zelvo.Engine.Objects;

/// <summary>
/// An engine part that sets a transform's values from state outside the hierarchy (the UI sizes a
/// root canvas over the window), asked to bring them up to date before they are read.
/// </summary>
internal interface ITransformPlacer
{
    /// <summary>Places what it places when anything that placement depends on changed; cheap when nothing did.</summary>
    void EnsurePlaced();
}
