using Miravel.Games;
using Zelvo.EndToEnd.Tests.Support;
using RaylibColor = Raylib_cs.Color;

namespace Zelvo.EndToEnd.Tests.App;

/// <summary>
/// The app in its 1280 x 720 window: the start menu the game opens from its bundle, read from real
/// screenshots. Where to look and where to click comes from the menu's template (<see cref="TemplateLayout"/>).
/// </summary>
public sealed class AppWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private const string Menu = "Assets/UI/Menu/menu.prefab";

    // The framework opens the menu within the first frames (its start waits for a few file reads);
    // the click comes well after, and the picture a few frames after the click.
    private const int ClickFrame = 30;
    private const string Frames = "40";

    private static readonly RaylibColor sBackground = new(20, 23, 31, 255);
    private static readonly RaylibColor sPanel = new(41, 128, 120, 255);
    private static readonly RaylibColor sButton = new(242, 196, 64, 255);
    private static readonly RaylibColor sPlayedPanel = Bytes(MenuUICtrl.PlayedPanelColor);

    private static readonly WindowRect sPanelRect = TemplateLayout.Locate(Menu, "Panel", Width, Height);
    private static readonly WindowRect sTitleRect = TemplateLayout.Locate(Menu, "Panel/Title", Width, Height);
    private static readonly WindowRect sButtonRect = TemplateLayout.Locate(Menu, "Panel/PlayButton", Width, Height);
    private static readonly WindowRect sStatusRect = TemplateLayout.Locate(Menu, "Panel/Status", Width, Height);

    private readonly string mFolder = Directory.CreateTempSubdirectory("zelvo-shots-").FullName;

    [WindowFact]
    public void Without_a_click_the_menu_shows_its_panel_title_and_play_button_and_an_empty_status()
    {
        var (picture, output) = Screenshot("--frames", Frames);

        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        Assert.Contains(MenuUICtrl.OpenedLog + "Miravel", output, StringComparison.Ordinal);
        Assert.DoesNotContain(MenuUICtrl.PlayLog, output, StringComparison.Ordinal);

        Assert.True(Picture.Near(picture[40, 40], sBackground), $"background {picture[40, 40]}");
        var (left, top, right, bottom) = sPanelRect.Inside(margin: 8);
        Assert.True(Picture.Near(picture[left, top], sPanel), $"panel {picture[left, top]}");
        Assert.True(Picture.Near(picture[right, bottom], sPanel), $"panel {picture[right, bottom]}");
        Assert.True(Picture.Near(picture[left - 16, sPanelRect.Centre.Y], sBackground), "the panel reaches past its left edge");
        var button = sButtonRect.Inside(margin: 4);
        Assert.True(Picture.Near(picture[button.X0, button.Y0], sButton), $"button {picture[button.X0, button.Y0]}");

        // The title and the button's label are drawn; the status line is empty.
        AssertMore(1500, Count(picture, sTitleRect, White), "title");
        AssertMore(300, Count(picture, sButtonRect, Dark), "button label");
        Assert.Equal(0, Count(picture, sStatusRect, White));
    }

    [WindowFact]
    public void A_scripted_click_on_Play_runs_the_handler_which_recolours_the_panel_and_shows_the_status()
    {
        var (x, y) = sButtonRect.Centre;

        var (picture, output) = Screenshot("--frames", Frames, "--click", $"{x},{y}@{ClickFrame}");

        Assert.Contains(MenuUICtrl.PlayLog, output, StringComparison.Ordinal);
        var (left, top, _, _) = sPanelRect.Inside(margin: 8);
        Assert.True(Picture.Near(picture[left, top], sPlayedPanel), $"panel {picture[left, top]}");
        AssertMore(150, Count(picture, sStatusRect, White), "status line");
        AssertMore(1500, Count(picture, sTitleRect, White), "title");
    }

    [WindowFact]
    public void A_click_on_the_panel_beside_the_button_changes_nothing()
    {
        var x = (int)sButtonRect.Right + 60;
        var y = sButtonRect.Centre.Y;

        var (picture, output) = Screenshot("--frames", Frames, "--click", $"{x},{y}@{ClickFrame}");

        Assert.DoesNotContain(MenuUICtrl.PlayLog, output, StringComparison.Ordinal);
        Assert.True(Picture.Near(picture[x, y], sPanel), $"panel {picture[x, y]}");
        Assert.Equal(0, Count(picture, sStatusRect, White));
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

    private (Picture Picture, string Output) Screenshot(params string[] args)
    {
        var path = Path.Combine(mFolder, "shot.png");
        var run = AppProcess.Run([.. args, "--screenshot", path]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        return (Picture.Load(path), run.Output);
    }

    private static int Count(Picture picture, WindowRect rect, Func<RaylibColor, bool> match)
    {
        var (x0, y0, x1, y1) = rect.Inside();
        return picture.Count(x0, y0, x1, y1, match);
    }

    private static void AssertMore(int least, int count, string what) =>
        Assert.True(count > least, $"The {what} has {count} pixels of its colour, not more than {least}: it is not drawn.");

    private static RaylibColor Bytes(Zelvo.Engine.Rendering.Color c) =>
        new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)255);

    private static bool White(RaylibColor c) => c.R > 200 && c.G > 200 && c.B > 200;

    private static bool Dark(RaylibColor c) => c.R < 90 && c.G < 90 && c.B < 90;
}
