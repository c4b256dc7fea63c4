using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.UI;

/// <summary>
/// Makes the graphics of the canvas on its object hittable by the pointer. A nested canvas with
/// its own sorting but no raycaster of its own is hit through the nearest raycaster above it.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    [Serialized] private bool mIgnoreReversedGraphics = true;

    /// <summary>Skip graphics turned to face away from the camera.</summary>
    public bool IgnoreReversedGraphics { get => mIgnoreReversedGraphics; set
        {
            if (mIgnoreReversedGraphics != value)
            {
                mIgnoreReversedGraphics = value;
                HostUI?.OnComponentChanged(this);
            }
        }
    }

    /// <summary>
    /// The topmost graphic this raycaster hits at <paramref name="screenPoint"/> (window pixels from
    /// the lower-left corner), or null: hit tests run in the reverse of draw order and take only
    /// raycast targets that are enabled, active and inside their masks.
    /// </summary>
    public Graphic? Raycast(Vector2 screenPoint) => GameObject.Host.UI.Raycast(screenPoint, this);

    /// <inheritdoc />
    protected internal override void OnEnable() => HostUI?.OnComponentChanged(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => HostUI?.OnComponentChanged(this);
}
