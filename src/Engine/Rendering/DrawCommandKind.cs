namespace Zelvo.Engine.Rendering;

/// <summary>What a <see cref="DrawCommand"/> asks the backend to do.</summary>
public enum DrawCommandKind
{
    /// <summary>Fill the whole window with <see cref="DrawCommand.Color"/>.</summary>
    Clear,

    /// <summary>
    /// Draw <see cref="DrawCommand.Texture"/> (or a plain colour when it is null) over
    /// <see cref="DrawCommand.Rect"/>, taking <see cref="DrawCommand.Uv"/> of the texture, tinted by
    /// <see cref="DrawCommand.Color"/>, and multiplied by <see cref="DrawCommand.LightmapUv"/> of
    /// <see cref="DrawCommand.Lightmap"/> when it has one.
    /// </summary>
    Quad,

    /// <summary>
    /// Draw the glyphs of <see cref="DrawCommand.Text"/> from <see cref="DrawCommand.TextStart"/> for
    /// <see cref="DrawCommand.TextLength"/> UTF-16 units, one line, in the line box
    /// <see cref="DrawCommand.Rect"/>, with <see cref="DrawCommand.Font"/> at <see cref="DrawCommand.FontSize"/> pixels.
    /// </summary>
    Text,

    /// <summary>
    /// Draw the outline of a box over <see cref="DrawCommand.Rect"/> in <see cref="DrawCommand.Color"/>:
    /// the stand-in for a character the font has no glyph for.
    /// </summary>
    MissingGlyph,

    /// <summary>Clip everything drawn after it to <see cref="DrawCommand.Rect"/>, until the matching <see cref="PopClip"/>.</summary>
    PushClip,

    /// <summary>End the clip of the matching <see cref="PushClip"/>; <see cref="DrawCommand.Rect"/> is the clip in force again (the whole window when none).</summary>
    PopClip,
}
