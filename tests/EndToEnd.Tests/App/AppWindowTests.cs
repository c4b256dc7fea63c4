using Zelvo.EndToEnd.Tests.Support;
using RaylibColor = Raylib_cs.Color;

namespace Zelvo.EndToEnd.Tests.App;

/// <summary>
/// The app in its window: what its first screen shows, read from real screenshots. The welcome
/// screen at 1280 x 720 puts its panel at (320, 180)-(960, 540) and its button at (540, 440)-(740, 500).
/// </summary>
public sealed class AppWindowTests : IDisposable
{
    private static readonly RaylibColor sBackground = new(20, 23, 31, 255);
    private static readonly RaylibColor sPanel = new(41, 128, 120, 255);
    private static readonly RaylibColor sPanelAfterClick = new(217, 115, 51, 255);
    private static readonly RaylibColor sButton = new(242, 196, 64, 255);

    private readonly string mFolder = Directory.CreateTempSubdirectory("zelvo-shots-").FullName;

    [WindowFact]
    public void The_screenshot_shows_the_panel_the_title_and_the_button()
    {
        var picture = Screenshot("--frames", "5");

        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.True(Picture.Near(picture[40, 40], sBackground), $"background {picture[40, 40]}");
        Assert.True(Picture.Near(picture[340, 200], sPanel), $"panel {picture[340, 200]}");
        Assert.True(Picture.Near(picture[940, 520], sPanel), $"panel {picture[940, 520]}");
        Assert.True(Picture.Near(picture[300, 360], sBackground), "the panel reaches past its left edge");
        Assert.True(Picture.Near(picture[550, 450], sButton), $"button {picture[550, 450]}");

        // The title, the subtitle and the button's label are drawn; the status line is empty.
        Assert.True(picture.Count(520, 220, 760, 300, White) > 1500, "no title");
        Assert.True(picture.Count(470, 310, 810, 350, White) > 800, "no subtitle");
        Assert.True(picture.Count(560, 450, 720, 490, Dark) > 200, "no button label");
        Assert.Equal(0, picture.Count(330, 370, 950, 410, White));
    }

    [WindowFact]
    public void A_scripted_click_on_the_button_changes_the_panel_and_shows_the_status()
    {
        var picture = Screenshot("--frames", "8", "--click", "640,470@4");

        Assert.True(Picture.Near(picture[340, 200], sPanelAfterClick), $"panel {picture[340, 200]}");
        Assert.True(picture.Count(330, 370, 950, 410, White) > 500, "no status line");
    }

    [WindowFact]
    public void A_click_beside_the_button_changes_nothing()
    {
        var picture = Screenshot("--frames", "8", "--click", "800,470@4");

        Assert.True(Picture.Near(picture[340, 200], sPanel), $"panel {picture[340, 200]}");
    }

    [Theory]
    [InlineData("", "No display: DISPLAY is not set (run under an X server, or use xvfb-run).")]
    [InlineData(":4321", "No display: cannot connect to the X server \":4321\".")]
    public void Without_a_display_the_window_run_says_why_and_exits_2(string display, string reason)
    {
        var run = AppProcess.Run(["--frames", "3"], display);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal(reason, run.Errors.TrimEnd());
    }

    [Fact]
    public void The_headless_run_needs_no_display()
    {
        var run = AppProcess.Run(["--headless", "--frames", "3"], display: "");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Zelvo Start :", run.Output, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    private Picture Screenshot(params string[] args)
    {
        var path = Path.Combine(mFolder, "shot.png");
        var run = AppProcess.Run([.. args, "--screenshot", path]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        return Picture.Load(path);
    }

    private static bool White(RaylibColor c) => c.R > 200 && c.G > 200 && c.B > 200;

    private static bool Dark(RaylibColor c) => c.R < 90 && c.G < 90 && c.B < 90;
}
