using System.Numerics;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.UI;

/// <summary>Where a graphic is, as the layout found it: what a graphic needs to add its draw commands.</summary>
public readonly struct GraphicGeometry
{
    private readonly bool mPixelPerfect;

    internal GraphicGeometry(Rect localRect, Matrix4x4 localToScreen, bool pixelPerfect, float unitsPerSpritePixel, IFontMetrics fontMetrics)
    {
        LocalRect = localRect;
        LocalToScreen = localToScreen;
        mPixelPerfect = pixelPerfect;
        UnitsPerSpritePixel = unitsPerSpritePixel;
        FontMetrics = fontMetrics;
    }

    /// <summary>The graphic's rectangle in its own space (origin at the pivot).</summary>
    public Rect LocalRect { get; }

    /// <summary>From the graphic's space to window pixels (row vectors).</summary>
    public Matrix4x4 LocalToScreen { get; }

    /// <summary>Canvas units one sprite pixel covers.</summary>
    public float UnitsPerSpritePixel { get; }

    /// <summary>The measures text is laid out with.</summary>
    public IFontMetrics FontMetrics { get; }

    /// <summary>Window pixels per unit of the graphic's space, vertically (what a font size scales by).</summary>
    public float PixelsPerUnit => new Vector2(LocalToScreen.M21, LocalToScreen.M22).Length();

    /// <summary>
    /// The window rectangle covering <paramref name="local"/> (a rectangle of the graphic's space),
    /// snapped to whole pixels on a pixel-perfect canvas. Rotation widens it to its bounds.
    /// </summary>
    public Rect ToScreen(Rect local)
    {
        var bounds = Bounds(local, LocalToScreen);
        if (!mPixelPerfect)
        {
            return bounds;
        }

        var min = new Vector2(MathF.Round(bounds.XMin), MathF.Round(bounds.YMin));
        var max = new Vector2(MathF.Round(bounds.XMax), MathF.Round(bounds.YMax));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The axis-aligned bounds of a transformed rectangle.</summary>
    internal static Rect Bounds(Rect rect, in Matrix4x4 matrix)
    {
        var a = Vector2.Transform(new Vector2(rect.XMin, rect.YMin), matrix);
        var b = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), matrix);
        var c = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), matrix);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), matrix);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
