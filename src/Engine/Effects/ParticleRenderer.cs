using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Effects;

/// <summary>
/// Draws the flakes of the <see cref="ParticleEffect"/> on its object as plain-colour quads, tinted
/// by <see cref="Graphic.Color"/>, at its own <see cref="SortingOrder"/> among the canvases.
/// </summary>
/// <remarks>
/// The renderer sorts through a canvas with its own sorting on the same object (taken when there
/// is one, added otherwise), so it draws after every canvas of a lower order and before those of a
/// higher one, through its parent canvas's camera and scale. Put the effect below a canvas. Flakes
/// are never hit by the pointer. A flake flips about its vertical axis: its drawn width follows
/// the cosine of its angle.
/// </remarks>
public sealed class ParticleRenderer : Graphic
{
    [Serialized] private int mSortingOrder;
    private Canvas? mCanvas;
    private ParticleEffect? mEffect;

    /// <summary>A renderer that the pointer passes through.</summary>
    public ParticleRenderer()
    {
        RaycastTarget = false;
    }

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

    /// <summary>Has the flakes drawn again at this frame's render: they moved, came or went.</summary>
    internal void Redraw() => SetDirty();

    /// <inheritdoc />
    protected override void Draw(DrawList drawList, in GraphicGeometry geometry)
    {
        mEffect ??= GetComponent<ParticleEffect>();
        if (mEffect is null)
        {
            return;
        }

        var size = mEffect.Size;
        var tint = Color;
        foreach (ref readonly var p in mEffect.Particles)
        {
            var width = size.X * p.Scale * MathF.Max(0.15f, MathF.Abs(MathF.Cos(p.Angle)));
            var height = size.Y * p.Scale;
            var center = p.Center;
            var rect = new Rect(center.X - (width / 2), center.Y - (height / 2), width, height);
            var fade = p.Lifetime > 0 ? Math.Clamp((p.Lifetime - p.Age) / (0.2f * p.Lifetime), 0f, 1f) : 0f;
            var color = new Color(p.Color.R * tint.R, p.Color.G * tint.G, p.Color.B * tint.B, p.Color.A * tint.A * fade);
            drawList.AddQuad(geometry.ToScreen(rect), null, default, color);
        }
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        base.Awake();
        mCanvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        mCanvas.OverrideSorting = true;
        mCanvas.SortingOrder = mSortingOrder;
    }
}
