namespace Zelvo.GameMeasure;

/// <summary>One timed frame of a played game.</summary>
/// <param name="Kind">What the frame was doing.</param>
/// <param name="Wall">Wall time of the frame's work (there is no frame-rate wait).</param>
/// <param name="MainThreadCpu">CPU time of the main thread in the frame (zero where the system does not tell it).</param>
internal readonly record struct FrameTime(FrameKind Kind, TimeSpan Wall, TimeSpan MainThreadCpu);
