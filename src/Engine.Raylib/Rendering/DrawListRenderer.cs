using System.Numerics;
using System.Text;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Rendering;
using RaylibApi = Raylib_cs.Raylib;
using RaylibColor = Raylib_cs.Color;
using RaylibRectangle = Raylib_cs.Rectangle;

namespace Zelvo.Engine.Raylib.Rendering;

/// <summary>Draws a <see cref="DrawList"/> with raylib, between its begin and end of drawing.</summary>
/// <remarks>
/// The list's rectangles have their origin at the lower-left corner; raylib's at the upper-left, so
/// every rectangle is flipped against the list's height. Drawing is in window (logical) pixels;
/// raylib scales them to the framebuffer on a high-density display, and text atlases are
/// rasterised at the density's size so text stays sharp.
/// </remarks>
internal sealed class DrawListRenderer(TextureCache textures, RaylibFonts fonts) : IDisposable
{
    private readonly LightmapShader mLightmapShader = new();
    private DrawList? mPreparedList;
    private long mPreparedVersion;
    private float mPreparedDensity;

    /// <summary>Draws every command of <paramref name="list"/>; a list without area draws nothing.</summary>
    /// <param name="list">The frame's commands.</param>
    /// <param name="density">Framebuffer pixels per window pixel.</param>
    public void Draw(DrawList list, float density)
    {
        if (list.Width <= 0 || list.Height <= 0)
        {
            return;
        }

        // An unchanged list at an unchanged density needs no new glyphs.
        if (!ReferenceEquals(list, mPreparedList) || list.Version != mPreparedVersion || density != mPreparedDensity)
        {
            RequireGlyphs(list, density);
            fonts.RebuildPending();
            mPreparedList = list;
            mPreparedVersion = list.Version;
            mPreparedDensity = density;
        }

        var height = list.Height;
        var clipDepth = 0;
        foreach (ref readonly var command in list.Commands[FirstVisible(list)..])
        {
            switch (command.Kind)
            {
                case DrawCommandKind.Clear:
                    RaylibApi.ClearBackground(ToRaylib(command.Color));
                    break;
                case DrawCommandKind.Quad:
                    DrawQuad(command, height);
                    break;
                case DrawCommandKind.Text:
                    DrawText(command, height, density);
                    break;
                case DrawCommandKind.MissingGlyph:
                    DrawMissingGlyph(command.Rect, command.Color, height);
                    break;
                case DrawCommandKind.PushClip:
                    clipDepth++;
                    Scissor(command.Rect, height);
                    break;
                case DrawCommandKind.PopClip:
                    clipDepth = Math.Max(0, clipDepth - 1);
                    if (clipDepth > 0)
                    {
                        Scissor(command.Rect, height);
                    }
                    else
                    {
                        RaylibApi.EndScissorMode();
                    }

                    break;
            }
        }

        if (clipDepth > 0)
        {
            RaylibApi.EndScissorMode(); // an unbalanced list must not clip the next frame
        }
    }

    // The last plain opaque quad that covers the whole window, unclipped, hides everything drawn
    // before it: a screen over another (the play screen over the menu, in the frame the result
    // opens over both) would otherwise cost the software renderer each hidden layer's pixels.
    private static int FirstVisible(DrawList list)
    {
        var commands = list.Commands;
        var first = 0;
        var clipDepth = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            switch (command.Kind)
            {
                case DrawCommandKind.PushClip:
                    clipDepth++;
                    break;
                case DrawCommandKind.PopClip:
                    clipDepth = Math.Max(0, clipDepth - 1);
                    break;
                case DrawCommandKind.Quad when clipDepth == 0 && command.Texture is null && command.Color.A >= 1f
                    && command.Rect.XMin <= 0 && command.Rect.YMin <= 0 && command.Rect.XMax >= list.Width && command.Rect.YMax >= list.Height:
                    first = i;
                    break;
            }
        }

        return first;
    }

    /// <summary>Releases the shaders made for drawing.</summary>
    public void Dispose() => mLightmapShader.Dispose();

    /// <summary>Converts a colour with components from 0 to 1 to raylib's bytes.</summary>
    internal static RaylibColor ToRaylib(Color color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    /// <summary>A rectangle with its origin at the lower left, in raylib's top-left window space.</summary>
    internal static RaylibRectangle ToRaylib(Rect rect, int height) =>
        new(rect.X, height - rect.YMax, rect.Width, rect.Height);

    private static byte ToByte(float component) => (byte)Math.Clamp(MathF.Round(component * 255f), 0f, 255f);

    // Every character a text of this frame draws must be in its atlas before anything is drawn,
    // so each atlas is rebuilt at most once a frame, with all the new characters at once.
    private void RequireGlyphs(DrawList list, float density)
    {
        foreach (ref readonly var command in list.Commands)
        {
            if (command.Kind != DrawCommandKind.Text || IsStale(command))
            {
                continue;
            }

            var face = fonts.FaceOf(command.Font);
            var atlas = face.AtlasFor(command.FontSize * density);
            var text = command.TextSpan;
            while (Rune.DecodeFromUtf16(text, out var rune, out var used) != System.Buffers.OperationStatus.NeedMoreData && used > 0)
            {
                if (face.HasGlyph(rune.Value))
                {
                    atlas.Require(rune.Value);
                }

                text = text[used..];
            }
        }
    }

    private void DrawQuad(in DrawCommand command, int height)
    {
        var target = ToRaylib(command.Rect, height);
        if (command.Texture is null)
        {
            RaylibApi.DrawRectangleRec(target, ToRaylib(command.Color));
            return;
        }

        if (textures.Get(command.Texture) is not { } texture)
        {
            return;
        }

        // UV has its origin at the texture's lower left; raylib's source rectangle at its upper left.
        var uv = command.Uv;
        var source = new RaylibRectangle(
            uv.X * texture.Width,
            (1f - uv.YMax) * texture.Height,
            uv.Width * texture.Width,
            uv.Height * texture.Height);
        textures.FitFilter(command.Texture, texture, Math.Min(Math.Abs(target.Width / source.Width), Math.Abs(target.Height / source.Height)));
        var tint = ToRaylib(command.Color);
        var opacity = textures.Opacity(command.Texture);
        if (opacity < 1f)
        {
            tint.A = (byte)(tint.A * opacity);
        }

        if (command.Lightmap is { } lightmapAsset)
        {
            if (textures.Get(lightmapAsset) is { } lightmap)
            {
                if (mLightmapShader.Draw(texture, source, target, tint, lightmap, command.LightmapUv))
                {
                    return;
                }
            }
            else if (lightmapAsset.IsDecoding)
            {
                return; // shown once its light is ready, never unlit for a frame first
            }
        }

        RaylibApi.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, tint);
    }

    // Glyph by glyph, advancing by the face's own measures: the same the layout used.
    private unsafe void DrawText(in DrawCommand command, int height, float density)
    {
        var size = command.FontSize;
        if (size <= 0 || IsStale(command))
        {
            return;
        }

        var face = fonts.FaceOf(command.Font);
        var atlas = face.AtlasFor(size * density);
        var font = atlas.Font;
        if (font.GlyphCount == 0)
        {
            return; // the atlas could not be made (logged)
        }

        var box = ToRaylib(command.Rect, height);
        var top = box.Y + ((box.Height - size) / 2f); // the em box, centred in the line box
        var scale = size / atlas.Size;
        var padding = font.GlyphPadding;
        var tint = ToRaylib(command.Color);
        var pen = box.X;
        var text = command.TextSpan;
        while (Rune.DecodeFromUtf16(text, out var rune, out var used) != System.Buffers.OperationStatus.NeedMoreData && used > 0)
        {
            text = text[used..];
            var index = atlas.GlyphOf(rune.Value);
            if (index >= 0)
            {
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                if (rec.Width > 0)
                {
                    var source = new RaylibRectangle(rec.X - padding, rec.Y - padding, rec.Width + (2 * padding), rec.Height + (2 * padding));
                    var target = new RaylibRectangle(
                        pen + ((glyph.OffsetX - padding) * scale),
                        top + ((glyph.OffsetY - padding) * scale),
                        source.Width * scale,
                        source.Height * scale);
                    RaylibApi.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0f, tint);
                }
            }

            pen += face.Advance(rune.Value, size);
        }
    }

    // A font destroyed since the list was built: the run was measured with it, so it is skipped.
    private static bool IsStale(in DrawCommand command) => command.Font is { IsDestroyed: true };

    private static void DrawMissingGlyph(Rect rect, Color color, int height)
    {
        var box = ToRaylib(rect, height);
        var thickness = MathF.Max(1f, MathF.Floor(MathF.Min(box.Width, box.Height) / 12f));
        RaylibApi.DrawRectangleLinesEx(box, thickness, ToRaylib(color));
    }

    private static void Scissor(Rect clip, int height)
    {
        var left = (int)MathF.Round(clip.X);
        var right = (int)MathF.Round(clip.XMax);
        var top = (int)MathF.Round(height - clip.YMax);
        var bottom = (int)MathF.Round(height - clip.Y);
        RaylibApi.BeginScissorMode(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
