using Zelvo.Engine.Assets;
using Zelvo.Engine.Mathematics;

namespace Zelvo.Engine.Rendering;

/// <summary>
/// The frame's drawing, in draw order: a reusable buffer of <see cref="DrawCommand"/>s that the
/// engine fills in the render phase and hands to the <see cref="IRenderBackend"/>.
/// </summary>
/// <remarks>
/// The buffer grows as needed and is never shrunk, so a frame that draws what the last one drew
/// allocates nothing. <see cref="Version"/> changes whenever the content changes: a backend may
/// keep work derived from an unchanged list (decoded textures, shaped text) across frames.
/// </remarks>
public sealed class DrawList
{
    private DrawCommand[] mCommands = new DrawCommand[64];
    private int mCount;

    /// <summary>Window width in pixels the list was built for.</summary>
    public int Width { get; private set; }

    /// <summary>Window height in pixels the list was built for.</summary>
    public int Height { get; private set; }

    /// <summary>Number of commands.</summary>
    public int Count => mCount;

    /// <summary>Changes each time the list is rebuilt.</summary>
    public long Version { get; private set; }

    /// <summary>The commands, in draw order.</summary>
    public ReadOnlySpan<DrawCommand> Commands => mCommands.AsSpan(0, mCount);

    /// <summary>The command at <paramref name="index"/>.</summary>
    public ref readonly DrawCommand this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, mCount);
            return ref mCommands[index];
        }
    }

    /// <summary>Empties the list for a window of the given size; the buffer is kept.</summary>
    public void Reset(int width, int height)
    {
        Array.Clear(mCommands, 0, mCount); // drop the references to textures, fonts and strings
        mCount = 0;
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>Adds <paramref name="commands"/> as they are (the drawing of one canvas, kept from an earlier frame).</summary>
    internal void AddRange(ReadOnlySpan<DrawCommand> commands)
    {
        if (mCount + commands.Length > mCommands.Length)
        {
            Array.Resize(ref mCommands, Math.Max(mCount + commands.Length, mCommands.Length * 2));
        }

        commands.CopyTo(mCommands.AsSpan(mCount));
        mCount += commands.Length;
    }

    /// <summary>Fills the window with <paramref name="color"/>.</summary>
    public void AddClear(Color color) => Add(new DrawCommand(DrawCommandKind.Clear, new Rect(0, 0, Width, Height), color));

    /// <summary>Draws part <paramref name="uv"/> of <paramref name="texture"/> (or a plain fill when null) over <paramref name="rect"/>.</summary>
    public void AddQuad(Rect rect, Texture2D? texture, Rect uv, Color color) =>
        Add(new DrawCommand(DrawCommandKind.Quad, rect, color, texture, uv));

    /// <summary>
    /// Draws part <paramref name="uv"/> of <paramref name="texture"/> over <paramref name="rect"/>,
    /// multiplied by part <paramref name="lightmapUv"/> of <paramref name="lightmap"/> stretched over the same rectangle.
    /// </summary>
    public void AddLitQuad(Rect rect, Texture2D texture, Rect uv, Color color, Texture2D lightmap, Rect lightmapUv) =>
        Add(new DrawCommand(DrawCommandKind.Quad, rect, color, texture, uv, lightmap: lightmap, lightmapUv: lightmapUv));

    /// <summary>Draws one line of text: <paramref name="length"/> UTF-16 units of <paramref name="text"/> from <paramref name="start"/>.</summary>
    public void AddText(Rect lineBox, Font? font, float fontSize, Color color, string text, int start, int length) =>
        Add(new DrawCommand(DrawCommandKind.Text, lineBox, color, font: font, fontSize: fontSize, text: text, textStart: start, textLength: length));

    /// <summary>Draws the box that stands in for a missing glyph.</summary>
    public void AddMissingGlyph(Rect box, Color color) => Add(new DrawCommand(DrawCommandKind.MissingGlyph, box, color));

    /// <summary>Clips what follows to <paramref name="clip"/> (already intersected with any clip in force).</summary>
    public void PushClip(Rect clip) => Add(new DrawCommand(DrawCommandKind.PushClip, clip, default));

    /// <summary>Ends the last clip; <paramref name="restored"/> is the clip in force again.</summary>
    public void PopClip(Rect restored) => Add(new DrawCommand(DrawCommandKind.PopClip, restored, default));

    private void Add(in DrawCommand command)
    {
        if (mCount == mCommands.Length)
        {
            Array.Resize(ref mCommands, mCommands.Length * 2);
        }

        mCommands[mCount++] = command;
    }
}
