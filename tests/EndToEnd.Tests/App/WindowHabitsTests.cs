using System.Text.Json;
using Zelvo.EndToEnd.Tests.Support;

namespace Zelvo.EndToEnd.Tests.App;

/// <summary>
/// The real app's window habits: F11 (a real key press through the X server) switches full screen
/// either way, and the next start opens the window as the last one left it, size and full screen.
/// </summary>
public sealed class WindowHabitsTests : IDisposable
{
    private const uint F11 = 0xFFC8;
    private readonly string mData = Directory.CreateTempSubdirectory("zelvo-window-habits-").FullName;

    private string SettingsFile => Path.Combine(mData, "Miravel", "appCache", "settings.json");

    [WindowFact]
    public void F11_switches_full_screen_and_the_next_start_opens_the_window_as_it_was_left()
    {
        Assert.True(XTest.Available, "libXtst.so.6 is missing (install the libxtst6 package).");
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        File.WriteAllText(SettingsFile, """{ "GuideSeen": true, "WindowWidth": 1000, "WindowHeight": 600 }""");

        using (var app = new ControlledApp("first", mData, new Dictionary<string, string>()))
        {
            app.WaitFor(@"\[Raylib\] First frame presented: 1000x600 window pixels");
            app.WaitFor(@"Menu opened");
            XTest.MoveToScreenCentre();
            XTest.Key(F11);
            app.WaitFor(@"\[Raylib\] Full screen: on\.");
            Assert.Equal(0, app.Quit());
        }

        Assert.Equal((1000, 600, true), Kept());

        using (var app = new ControlledApp("second", mData, new Dictionary<string, string>()))
        {
            app.WaitFor(@"Menu opened");
            XTest.MoveToScreenCentre();
            XTest.Key(F11);
            app.WaitFor(@"\[Raylib\] Full screen: off\.");
            Assert.Equal(0, app.Quit());
        }

        // Full screen gave the window back its size.
        Assert.Equal((1000, 600, false), Kept());
    }

    public void Dispose() => Directory.Delete(mData, recursive: true);

    private (int Width, int Height, bool FullScreen) Kept()
    {
        using var file = JsonDocument.Parse(File.ReadAllBytes(SettingsFile));
        var root = file.RootElement;
        Assert.True(root.GetProperty("GuideSeen").GetBoolean());
        return (root.GetProperty("WindowWidth").GetInt32(), root.GetProperty("WindowHeight").GetInt32(), root.GetProperty("FullScreen").GetBoolean());
    }
}
