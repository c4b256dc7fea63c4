using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.UI;

/// <summary>
/// Draws its object's part of the UI (the object and everything below it) as one unit at the
/// group's own <see cref="SortingOrder"/> among the canvases, instead of in place within its canvas.
/// </summary>
/// <remarks>
/// The group sorts through a canvas with its own sorting on the same object (taken when there is
/// one, added otherwise): its part keeps the camera, scale and raycaster of the canvas above it,
/// and is hit before anything of a lower order. Disabling the group puts the part back in place.
/// Put the group below a canvas.
/// </remarks>
public sealed class SortingGroup : Behaviour
{
    [Serialized] private int mSortingOrder;
    private Canvas? mCanvas;

    /// <summary>Drawing order among canvases: higher orders draw later, on top.</summary>
    public int SortingOrder
    {
        get => mSortingOrder;
        set
        {
            mSortingOrder = value;
            if (mCanvas is not null)
            {
                mCanvas.SortingOrder = value;
            }
        }
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        mCanvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        mCanvas.SortingOrder = mSortingOrder;
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => mCanvas!.OverrideSorting = true;

    /// <inheritdoc />
    protected internal override void OnDisable() => mCanvas!.OverrideSorting = false;
}
