namespace Zelvo.GameMeasure;

/// <summary>What one played game cost.</summary>
/// <param name="Frames">The wall time of each of the game's frames, with what it was doing.</param>
/// <param name="ProcessCpu">CPU time of the whole process over those frames.</param>
/// <param name="MainThreadCpu">CPU time of the main thread over those frames; null where the system does not tell it.</param>
/// <param name="SoftwareRendererCpu">CPU time of the software OpenGL's rasterizer threads over those frames (zero on a graphics card).</param>
/// <param name="Score">The score the game was won with.</param>
internal sealed record GameRecord(ArraySegment<FrameTime> Frames, TimeSpan ProcessCpu, TimeSpan? MainThreadCpu, TimeSpan SoftwareRendererCpu, int Score)
{
    /// <summary>The slowest frame.</summary>
    public FrameTime Worst => Frames.MaxBy(f => f.Wall);
}
