using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Raylib;
using Zelvo.Engine.Rendering;

namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>
/// A real window with a host over it, for one test: 320 x 240, uncapped frame rate, the shipped
/// font as the default. Disposing it closes the window and fails the test on an unexpected error line.
/// </summary>
internal sealed class TestWindow : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private static readonly Lazy<byte[]> sFontBytes = new(() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "WenQuanYiMicroHei.ttf")));
    private readonly string mFolder = Directory.CreateTempSubdirectory("zelvo-window-").FullName;
    private int mShots;

    public TestWindow()
    {
        Assert.True(TestDisplay.Problem is null, TestDisplay.Problem);
        Log = LogCapture.Start();
        Font = new Font("WenQuanYiMicroHei", sFontBytes.Value);
        Backend = new RaylibBackend(new RaylibBackendOptions { Width = Width, Height = Height, TargetFps = 0, Title = "test", DefaultFont = Font });
        Host = new EngineHost(new EngineHostOptions { Backend = Backend, RethrowFrameFailures = true });
    }

    public RaylibBackend Backend { get; }

    public EngineHost Host { get; }

    public Font Font { get; }

    public LogCapture Log { get; }

    /// <summary>Draws <paramref name="list"/> as one frame and returns the frame as a picture.</summary>
    public Picture Shoot(DrawList list)
    {
        var path = Path.Combine(mFolder, $"frame{++mShots}.png");
        Backend.CaptureNextFrame(path);
        Present(list);
        return Picture.Load(path);
    }

    /// <summary>Runs one host frame (its UI drawn by the backend) and returns it as a picture.</summary>
    public Picture ShootFrame()
    {
        var path = Path.Combine(mFolder, $"frame{++mShots}.png");
        Backend.CaptureNextFrame(path);
        Host.Step();
        return Picture.Load(path);
    }

    /// <summary>Draws and presents <paramref name="list"/> as one frame, outside the host's frame.</summary>
    public void Present(DrawList list)
    {
        Backend.Draw(list);
        Backend.Render(Host);
    }

    /// <summary>A list for the whole window, starting with a clear to <paramref name="background"/>.</summary>
    public static DrawList NewList(Color background)
    {
        var list = new DrawList();
        list.Reset(Width, Height);
        list.AddClear(background);
        return list;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        Assert.Empty(Log.Messages(LogLevel.Error));
        Directory.Delete(mFolder, recursive: true);
    }
}
