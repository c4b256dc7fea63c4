using Raylib_cs;

namespace Zelvo.GameMeasure;

/// <summary>
/// The start-up baseline: this program, started again with "--bare-window", opens a plain raylib
/// window of the game's size, draws one frame and says so. Nothing of the engine, the framework
/// or the game runs; what it takes is the floor any window of this runtime and library has.
/// </summary>
internal static class BareWindow
{
    public const string Option = "--bare-window";
    public const string DrawnLine = "bare window drawn";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(GamePlayer.Width, GamePlayer.Height, "Miravel measure: bare window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndDrawing();
        Console.WriteLine(DrawnLine);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
