/*
 * Turns a sprite, or a plain colour, into quads on a draw list. Draw picks the path: one
 * untextured quad without a sprite, one textured quad for a simple image, or up to nine from
 * DrawSliced. Rectangles are worked out in the graphic's own space and pass through ToScreen last,
 * while texture coordinates are fractions of the texture's size. The property setters go through
 * SetDirty, so only a differing value records a change.
 */
using System.Numerics;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.UI;

/// <summary>
/// Draws a sprite over its rectangle, tinted by its colour; without a sprite it fills the
/// rectangle with the colour.
/// </summary>
public class Image : MaskableGraphic
{
    [Serialized] private Sprite? mSprite;
    [Serialized] private ImageType mType = ImageType.Simple;
    [Serialized] private bool mPreserveAspect;

    /// <summary>The sprite drawn; null fills with the colour.</summary>
    public Sprite? Sprite { get => mSprite; set => SetDirty(ref mSprite, value); }

    /// <summary>How the sprite fills the rectangle.</summary>
    public ImageType Type { get => mType; set => SetDirty(ref mType, value); }

    /// <summary>For a simple image: keep the sprite's aspect, fitting it inside the rectangle around the pivot.</summary>
    public bool PreserveAspect { get => mPreserveAspect; set => SetDirty(ref mPreserveAspect, value); }

    /// <inheritdoc />
    protected override void Draw(DrawList drawList, in GraphicGeometry geometry)
    {
        var rect = geometry.LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var sprite = mSprite;
        if (IsNull(sprite))
        {
            drawList.AddQuad(geometry.ToScreen(rect), null, new Rect(0, 0, 1, 1), Color);
            return;
        }

        var texture = sprite.Texture;
        // Unlike a missing sprite, which fills with the colour, a sprite without a texture draws
        // nothing.
        if (IsNull(texture))
        {
            return;
        }

        // A sliced image whose sprite has no border falls through to the single quad, where
        // PreserveAspect applies; the nine-quad path ignores it.
        if (mType == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            DrawSliced(drawList, geometry, sprite, texture);
            return;
        }

        if (mPreserveAspect)
        {
            rect = FitAspect(rect, sprite.Rect.Size, RectTransform.Pivot);
        }

        var source = sprite.Rect;
        // A sprite 32 pixels wide starting at x 64 in a 128-pixel texture gets a u of 0.5 and a
        // width of 0.25.
        var uv = new Rect(source.X / texture.Width, source.Y / texture.Height, source.Width / texture.Width, source.Height / texture.Height);
        drawList.AddQuad(geometry.ToScreen(rect), texture, uv, Color);
    }

    // Nine quads, row by row from the bottom, left to right; borders that do not fit shrink in
    // proportion, and parts left without area are skipped.
    private void DrawSliced(DrawList drawList, in GraphicGeometry geometry, Sprite sprite, Texture2D texture)
    {
        var rect = geometry.LocalRect;
        // X and Z are the left and right borders, Y and W the bottom and top, scaled here from
        // sprite pixels to canvas units.
        var border = sprite.Border * geometry.UnitsPerSpritePixel;
        FitBorders(ref border.X, ref border.Z, rect.Width);
        FitBorders(ref border.Y, ref border.W, rect.Height);

        Span<float> xs = [rect.XMin, rect.XMin + border.X, rect.XMax - border.Z, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y, rect.YMax - border.W, rect.YMax];

        var source = sprite.Rect;
        // Texture coordinates use the unscaled border, so when the drawn borders shrink the
        // corners are squeezed, not cropped.
        var pixels = sprite.Border;
        Span<float> us =
        [
            source.XMin / texture.Width, (source.XMin + pixels.X) / texture.Width,
            (source.XMax - pixels.Z) / texture.Width, source.XMax / texture.Width,
        ];
        Span<float> vs =
        [
            source.YMin / texture.Height, (source.YMin + pixels.Y) / texture.Height,
            (source.YMax - pixels.W) / texture.Height, source.YMax / texture.Height,
        ];

        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (xs[column + 1] <= xs[column] || ys[row + 1] <= ys[row])
                {
                    continue;
                }

                var part = Rect.FromMinMax(new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1]));
                var uv = Rect.FromMinMax(new Vector2(us[column], vs[row]), new Vector2(us[column + 1], vs[row + 1]));
                drawList.AddQuad(geometry.ToScreen(part), texture, uv, Color);
            }
        }
    }

    private static void FitBorders(ref float low, ref float high, float size)
    {
        var total = low + high;
        // Borders of 30 and 10 in a size of 20 shrink by 0.5 to 15 and 5, leaving the middle part
        // no area.
        if (total > size && total > 0)
        {
            var shrink = size / total;
            low *= shrink;
            high *= shrink;
        }
    }

    private static Rect FitAspect(Rect rect, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0)
        {
            return rect;
        }

        var aspect = spriteSize.X / spriteSize.Y;
        // A square sprite in a 200 by 100 rectangle has aspect 1 against 2, so the height limits
        // it to 100 by 100. Draw has already returned for a height of zero, so the division holds.
        var size = rect.Width / rect.Height > aspect
            ? new Vector2(rect.Height * aspect, rect.Height)
            : new Vector2(rect.Width, rect.Width / aspect);
        // The pivot shares out the space left over: with 100 spare units across, a pivot of 0.5
        // moves the quad 50 to the right, and 0 keeps it at the left edge.
        var slack = rect.Size - size;
        return new Rect(rect.X + (slack.X * pivot.X), rect.Y + (slack.Y * pivot.Y), size.X, size.Y);
    }
}
