using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;

namespace Zelvo.Engine.Rendering;

/// <summary>
/// A headless backend that keeps what it was asked to draw, for tests and benchmarks: no window,
/// no devices (input comes from what tests report to the host), the <see cref="HeadlessFontMetrics"/>.
/// </summary>
public sealed class RecordingRenderBackend : IEngineBackend, IRenderBackend
{
    private DrawCommand[] mCommands = [];
    private int mCount;
    private long mCopiedVersion = -1;

    /// <inheritdoc />
    public bool CloseRequested => false;

    /// <inheritdoc />
    public IFontMetrics FontMetrics => HeadlessFontMetrics.Instance;

    /// <inheritdoc />
    public IPictureDecoder? PictureDecoder => null;

    /// <summary>Number of frames drawn.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Window width of the last frame drawn.</summary>
    public int Width { get; private set; }

    /// <summary>Window height of the last frame drawn.</summary>
    public int Height { get; private set; }

    /// <summary>The commands of the last frame drawn, copied.</summary>
    public ReadOnlySpan<DrawCommand> Commands => mCommands.AsSpan(0, mCount);

    /// <inheritdoc />
    public void Draw(DrawList drawList)
    {
        ArgumentNullException.ThrowIfNull(drawList);
        FramesDrawn++;
        Width = drawList.Width;
        Height = drawList.Height;
        if (drawList.Version == mCopiedVersion)
        {
            return; // the same list as last frame: the copy still holds
        }

        if (mCommands.Length < drawList.Count)
        {
            mCommands = new DrawCommand[Math.Max(drawList.Count, mCommands.Length * 2)];
        }

        Array.Clear(mCommands, 0, mCount);
        drawList.Commands.CopyTo(mCommands);
        mCount = drawList.Count;
        mCopiedVersion = drawList.Version;
    }

    /// <summary>The commands of the last frame of one kind, in order.</summary>
    public List<DrawCommand> CommandsOf(DrawCommandKind kind)
    {
        var found = new List<DrawCommand>();
        foreach (var command in Commands)
        {
            if (command.Kind == kind)
            {
                found.Add(command);
            }
        }

        return found;
    }

    /// <inheritdoc />
    public void PollInput(EngineHost host)
    {
    }

    /// <inheritdoc />
    public void Render(EngineHost host)
    {
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
