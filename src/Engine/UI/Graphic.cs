using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.UI;

/// <summary>
/// Base of everything a canvas draws: a coloured thing over its object's rectangle that pointer
/// hits can land on.
/// </summary>
/// <remarks>
/// A graphic draws on the nearest enabled canvas above it, while it is enabled and its object
/// active. Subclasses add their commands in <see cref="Draw"/> and call <see cref="SetDirty"/>
/// when what they draw changes; one that overrides <see cref="Awake"/> calls the base first.
/// </remarks>
public abstract class Graphic : Behaviour
{
    [Serialized] private Color mColor = Color.White;
    [Serialized] private bool mRaycastTarget = true;

    /// <summary>The tint.</summary>
    public Color Color { get => mColor; set => SetDirty(ref mColor, value); }

    /// <summary>Whether pointer hits can land on the graphic.</summary>
    public bool RaycastTarget { get => mRaycastTarget; set => SetDirty(ref mRaycastTarget, value); }

    /// <summary>The graphic's rectangle transform.</summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest enabled canvas on this object or above, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    /// <summary>Adds the graphic's commands to <paramref name="drawList"/>.</summary>
    internal void DrawInto(DrawList drawList, in GraphicGeometry geometry) => Draw(drawList, geometry);

    /// <summary>Adds the commands that draw the graphic at <paramref name="geometry"/>.</summary>
    protected abstract void Draw(DrawList drawList, in GraphicGeometry geometry);

    /// <summary>Records that what the graphic draws changed, so its canvas is laid out and drawn again.</summary>
    protected void SetDirty() => HostUI?.OnComponentChanged(this);

    /// <summary>Stores a drawn value, recording a change when it differs.</summary>
    protected void SetDirty<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (Transform.GetType() != typeof(RectTransform))
        {
            GameObject.AddComponent<RectTransform>();
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => SetDirty();

    /// <inheritdoc />
    protected internal override void OnDisable() => SetDirty();
}
