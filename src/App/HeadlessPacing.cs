using System.Diagnostics;
using Zelvo.Engine.Hosting;

namespace Miravel.App;

/// <summary>
/// Runs headless frames at the window's pace (60 a second), so "--frames N" spans the same real time
/// with or without a window: start-up reads on the thread pool get the frames they get in the window,
/// and an idle headless run does not spin a core.
/// </summary>
internal static class HeadlessPacing
{
    public const int FramesPerSecond = 60;

    /// <summary>Runs up to <paramref name="frames"/> frames, or fewer when the game quits.</summary>
    public static void Run(EngineHost host, int frames)
    {
        var start = Stopwatch.GetTimestamp();
        for (var frame = 1; frame <= frames && !host.QuitRequested; frame++)
        {
            host.Run(1);
            var due = TimeSpan.FromSeconds((double)frame / FramesPerSecond) - Stopwatch.GetElapsedTime(start);
            if (due > TimeSpan.Zero)
            {
#pragma warning disable RS0030 // waiting out the frame's time is the pacing itself, as the window's frame limit does
                Thread.Sleep(due);
#pragma warning restore RS0030
            }
        }
    }
}
