using Zelvo.Engine.Assets;
using Zelvo.Engine.Mathematics;

namespace Zelvo.Engine.Rendering;

/// <summary>
/// One entry of a <see cref="DrawList"/>. Which fields matter depends on <see cref="Kind"/>; the
/// others hold their defaults.
/// </summary>
/// <remarks>
/// Rectangles are in window pixels with the origin at the lower-left corner and y growing upwards,
/// as everywhere in the engine; a backend whose window origin is at the top flips them
/// (<c>top = windowHeight - rect.YMax</c>).
/// </remarks>
public readonly struct DrawCommand
{
    /// <summary>A command of the given kind; use the <see cref="DrawList"/> methods to add them.</summary>
    public DrawCommand(
        DrawCommandKind kind,
        Rect rect,
        Color color,
        Texture2D? texture = null,
        Rect uv = default,
        Font? font = null,
        float fontSize = 0,
        string? text = null,
        int textStart = 0,
        int textLength = 0,
        Texture2D? lightmap = null,
        Rect lightmapUv = default)
    {
        Kind = kind;
        Rect = rect;
        Color = color;
        Texture = texture;
        Uv = uv;
        Font = font;
        FontSize = fontSize;
        Text = text;
        TextStart = textStart;
        TextLength = textLength;
        Lightmap = lightmap;
        LightmapUv = lightmapUv;
    }

    /// <summary>What to do.</summary>
    public DrawCommandKind Kind { get; }

    /// <summary>Quad, line box, glyph box or clip rectangle, in window pixels (origin lower-left).</summary>
    public Rect Rect { get; }

    /// <summary>Clear colour, or the tint of a quad, text or glyph box.</summary>
    public Color Color { get; }

    /// <summary>The texture of a quad; null draws a plain <see cref="Color"/> fill.</summary>
    public Texture2D? Texture { get; }

    /// <summary>
    /// The part of <see cref="Texture"/> a quad shows, as fractions of the texture's size with (0, 0)
    /// at the texture's lower-left corner.
    /// </summary>
    public Rect Uv { get; }

    /// <summary>The font of a text run; null means the backend's default font.</summary>
    public Font? Font { get; }

    /// <summary>The size of a text run's font, in window pixels.</summary>
    public float FontSize { get; }

    /// <summary>The string a text run draws a part of.</summary>
    public string? Text { get; }

    /// <summary>Where the run starts in <see cref="Text"/>, in UTF-16 units.</summary>
    public int TextStart { get; }

    /// <summary>How long the run is, in UTF-16 units.</summary>
    public int TextLength { get; }

    /// <summary>
    /// The light map a quad's colour is multiplied by, texel by texel; null draws the quad unlit.
    /// </summary>
    public Texture2D? Lightmap { get; }

    /// <summary>
    /// The part of <see cref="Lightmap"/> laid over the quad, as fractions of the map's size with
    /// (0, 0) at its lower-left corner: the quad's lower-left corner samples the rectangle's.
    /// </summary>
    public Rect LightmapUv { get; }

    /// <summary>The run's characters.</summary>
    public ReadOnlySpan<char> TextSpan => Text is null ? default : Text.AsSpan(TextStart, TextLength);
}
