using Zelvo.Engine.Objects;

namespace Zelvo.Engine.UI;

/// <summary>
/// Clips the maskable graphics of its object and of everything below it to its rectangle: what
/// falls outside is neither drawn nor hit. Masks inside masks clip to the overlap.
/// </summary>
public sealed class RectMask : Behaviour
{
    /// <inheritdoc />
    protected internal override void OnEnable() => HostUI?.OnComponentChanged(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => HostUI?.OnComponentChanged(this);
}
