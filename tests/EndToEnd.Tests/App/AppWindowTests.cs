/*
 * Starts the app as a separate process through AppProcess.Run and judges it by its exit code, its
 * output and, where a picture matters, a screenshot. Positions and most colours come from the
 * menu's template through TemplateLayout, so the tests follow a changed layout. Screenshot adds
 * the picture argument, requires exit code 0 and loads the file; Count and AssertMore then decide
 * whether a text was drawn by counting pixels of its colour. WallAt and Bilinear recompute what
 * the backdrop should show. Each test works in its own temporary folder, which Dispose deletes.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Zelvo.EndToEnd.Tests.Support;
using RaylibColor = Raylib_cs.Color;

namespace Zelvo.EndToEnd.Tests.App;

/// <summary>
/// The app in its 1280 x 720 window: the Lua menu the start-up script opens from its bundle, read
/// from real screenshots. Where to look, where to click and which colours to expect come from the
/// menu's template (<see cref="TemplateLayout"/>).
/// </summary>
public sealed class AppWindowTests : IDisposable
{
    /// <summary>
    /// Must equal the size of the app's window: every TemplateLayout rectangle and click position
    /// is computed for it, and the first test compares it with the picture.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    private const string Menu = "Assets/UI/Menu/menu.prefab";
    private const string NewGameLog = "[Miravel] New game with picture groups ";

    // The framework opens the menu within the first frames (its start waits for a few file reads);
    // the click comes well after, and the picture a few frames after the click.
    private const int ClickFrame = 30;
    /// <summary>
    /// Kept as text because it is passed as an argument. It must stay above ClickFrame; 40 leaves
    /// ten frames after the click at 30.
    /// </summary>
    private const string Frames = "40";

    private static readonly RaylibColor sStripe = TemplateLayout.ImageColor(Menu, "RibbonTop/Stripe1");
    private static readonly RaylibColor sPanel = TemplateLayout.ImageColor(Menu, "Panel");

    private static readonly WindowRect sTitleRect = TemplateLayout.Locate(Menu, "Title", Width, Height);
    private static readonly WindowRect sPanelRect = TemplateLayout.Locate(Menu, "Panel", Width, Height);

    private readonly string mFolder = Directory.CreateTempSubdirectory("zelvo-shots-").FullName;

    [WindowFact]
    public void Without_a_click_the_menu_shows_its_title_and_its_coloured_labelled_buttons_on_the_ground_between_the_ribbons()
    {
        var (picture, output) = Screenshot("--frames", Frames);

        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        Assert.Contains("[Miravel] Menu opened: Miravel", output, StringComparison.Ordinal);
        Assert.True(Picture.Near(picture[4, 4], sStripe), $"ribbon {picture[4, 4]}");
        // Samples two opposite corners, moved inwards by the margin, so a panel that is shifted or
        // too small fails at one of them.
        var (left, top, right, bottom) = sPanelRect.Inside(margin: 4);
        Assert.True(Picture.Near(picture[left, top], sPanel), $"panel {picture[left, top]}");
        Assert.True(Picture.Near(picture[right, bottom], sPanel), $"panel {picture[right, bottom]}");
        // Glyphs are not compared, just the number of near-white pixels in the title's rectangle,
        // which keeps the check independent of the exact wording and smoothing.
        AssertMore(1500, Count(picture, sTitleRect, White), "title");

        // Each button is paired with the test for its label's colour: Play has dark text, the
        // other two white.
        foreach (var (button, label) in new (string, Func<RaylibColor, bool>)[] { ("PlayButton", Dark), ("LanguageButton", White), ("QuitButton", White) })
        {
            var rect = TemplateLayout.Locate(Menu, "Panel/" + button, Width, Height);
            var colour = TemplateLayout.ImageColor(Menu, "Panel/" + button);
            var (x0, y0, x1, y1) = rect.Inside(margin: 4);
            Assert.True(Picture.Near(picture[x0, y0], colour), $"{button} {picture[x0, y0]}");
            Assert.True(Picture.Near(picture[x1, y1], colour), $"{button} {picture[x1, y1]}");
            AssertMore(200, Count(picture, rect, label), button + " label");
        }
    }

    [WindowFact]
    public void A_click_on_the_language_button_shows_the_menu_in_Simplified_Chinese()
    {
        // The click argument has the form x,y@frame in window pixels, for instance "640,400@30".
        var (x, y) = TemplateLayout.Locate(Menu, "Panel/LanguageButton", Width, Height).Centre;

        var (picture, output) = Screenshot("--frames", Frames, "--click", $"{x},{y}@{ClickFrame}");

        // The console prints the log line without its colour markup.
        Assert.Contains("[Zelvo.I18N Kit] I18N use region \"zh-CN\" ", output, StringComparison.Ordinal);

        // The Chinese title and the Quit button's label are drawn in the shipped font's CJK glyphs.
        AssertMore(1500, Count(picture, sTitleRect, White), "Chinese title");
        AssertMore(200, Count(picture, TemplateLayout.Locate(Menu, "Panel/QuitButton", Width, Height), White), "Chinese Quit label");
    }

    [WindowFact]
    public void A_click_on_Play_opens_the_play_screen_in_place_of_the_menu()
    {
        var (x, y) = TemplateLayout.Locate(Menu, "Panel/PlayButton", Width, Height).Centre;

        var (picture, output) = Screenshot("--frames", Frames, "--click", $"{x},{y}@{ClickFrame}");

        Assert.Contains(NewGameLog, output, StringComparison.Ordinal);
        // The log line shows that the click arrived; this pixel, which had the panel's colour in
        // the menu, shows that the menu is no longer drawn.
        var (left, top, _, _) = sPanelRect.Inside(margin: 4);
        Assert.False(Picture.Near(picture[left, top], sPanel), "the menu's panel still shows over the play screen");
    }

    [WindowFact]
    public void A_click_on_the_panel_beside_the_buttons_changes_nothing()
    {
        var play = TemplateLayout.Locate(Menu, "Panel/PlayButton", Width, Height);
        // 30 pixels right of the Play button, at its height. The point must still lie on the
        // panel, which the last check confirms by its colour.
        var x = (int)play.Right + 30;
        var y = play.Centre.Y;

        var (picture, output) = Screenshot("--frames", Frames, "--click", $"{x},{y}@{ClickFrame}");

        Assert.DoesNotContain(NewGameLog, output, StringComparison.Ordinal);
        Assert.True(Picture.Near(picture[x, y], sPanel), $"panel {picture[x, y]}");
    }

    [WindowFact]
    public void A_click_on_Quit_ends_the_app()
    {
        var (x, y) = TemplateLayout.Locate(Menu, "Panel/QuitButton", Width, Height).Centre;

        // Far more frames than the time limit allows: only Quit ends this run in time.
        var run = AppProcess.Run(["--frames", "1000000000", "--click", $"{x},{y}@{ClickFrame}"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("[Miravel] Quit", run.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Print_rects_gives_the_named_buttons_window_rectangles_in_the_pixels_clicks_take()
    {
        var run = AppProcess.Run(["--frames", Frames, "--print-rects", $"PlayButton,Panel/QuitButton@{ClickFrame}"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var lines = run.Output.Split('\n').Where(l => l.StartsWith("rect ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        // Pairs the lines with the buttons by position, so the output must keep the order of the
        // request.
        foreach (var (button, line) in new[] { "PlayButton", "QuitButton" }.Zip(lines))
        {
            var expected = TemplateLayout.Locate(Menu, "Panel/" + button, Width, Height);
            // Groups 2 to 5 are the edges, which may have fractions and are compared within 0.1.
            // Groups 6 and 7 are the centre in whole pixels and must match exactly, since clicks
            // use them.
            var match = Regex.Match(line, @"^rect Menu/Panel/(\w+): left (\S+) top (\S+) right (\S+) bottom (\S+) centre (\d+),(\d+)$");
            Assert.True(match.Success, line);
            Assert.Equal(button, match.Groups[1].Value);
            // Parsed with the invariant culture, so a decimal point is read the same under any
            // system language.
            float At(int group) => float.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);
            Assert.Equal(expected.Left, At(2), 0.1f);
            Assert.Equal(expected.Top, At(3), 0.1f);
            Assert.Equal(expected.Right, At(4), 0.1f);
            Assert.Equal(expected.Bottom, At(5), 0.1f);
            Assert.Equal(expected.Centre, ((int)At(6), (int)At(7)));
        }
    }

    /// <summary>
    /// Plain theories rather than window tests, as they need no display: one row has DISPLAY empty,
    /// the other names a server that cannot be reached. Each has its own message.
    /// </summary>
    [Theory]
    [InlineData("", "No display: DISPLAY is not set (run under an X server, or use xvfb-run).")]
    [InlineData(":4321", "No display: cannot connect to the X server \":4321\".")]
    public void Without_a_display_the_window_run_says_why_and_exits_2(string display, string reason)
    {
        var run = AppProcess.Run(["--frames", "3"], display);

        Assert.Equal(2, run.ExitCode);
        // The reason must be the whole error output; a stack trace or a library's own message
        // beside it would fail the test.
        Assert.Equal(reason, run.Errors.TrimEnd());
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--headless", "--no-warm-up")]
    public void The_headless_run_needs_no_display_and_opens_the_menu_without_errors(params string[] args)
    {
        // Headless frames keep the window's pace, so 180 frames give the start's reads on the pool 3 s.
        var run = AppProcess.Run([.. args, "--frames", "180"], display: "");

        // The display is passed as empty, the very setting that makes a window run exit with 2, so
        // exit code 0 shows that no window was attempted.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("Zelvo Start :", run.Output, StringComparison.Ordinal);
        Assert.Contains("[Miravel] Menu opened: Miravel", run.Output, StringComparison.Ordinal);
        Assert.Contains("Miravel/Logs/app.log", run.DataFiles);
    }

    [WindowFact]
    public void The_menu_backdrop_shows_its_wall_multiplied_by_the_baked_light_map_warm_under_the_lamp_and_shadowed_beside_a_frame()
    {
        var (picture, _) = Screenshot("--frames", Frames);
        var menu = Path.Combine(AppBuild.Repository, "content", "Assets", "UI", "Menu");
        var wall = Picture.Load(Path.Combine(menu, "backdrop_wall.png"));
        var light = Picture.Load(Path.Combine(menu, "backdrop_lightmap.png"));

        // Window pixels on flat parts of the wall: under the lamp above the title, on the lit wall
        // right of the right frame, and in the left frame's shadow.
        (int X, int Y)[] points = [(640, 60), (1240, 200), (90, 480)];
        // Keeps the light at each point, in the order of points, for the warmth and shadow
        // comparisons after the loop.
        var lit = new RaylibColor[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var (x, y) = points[i];
            var (albedo, lightAt) = WallAt(wall, light, x, y);
            lit[i] = lightAt;
            // Multiplies each channel as fractions of 255: a wall value of 200 under light 128
            // gives 25600 / 255 = 100. The tolerance of 6 below covers rounding and texture
            // filtering.
            var expected = new RaylibColor((byte)(albedo.R * lightAt.R / 255), (byte)(albedo.G * lightAt.G / 255), (byte)(albedo.B * lightAt.B / 255), (byte)255);
            Assert.True(Picture.Near(picture[x, y], expected, 6), $"({x}, {y}): {picture[x, y]}, expected wall {albedo} times light {lightAt}");
        }

        // These two checks look at the light map itself. Without them a plain white map would pass
        // the loop, since the picture would still equal wall times light.
        Assert.True(lit[0].R > lit[0].B + 60, $"the light under the lamp is not warm: {lit[0]}");
        // The shadow's three channels together must stay below three quarters of the lit wall's:
        // with a lit sum of 600, below 450.
        Assert.True(lit[2].R + lit[2].G + lit[2].B < (lit[1].R + lit[1].G + lit[1].B) * 3 / 4, $"no shadow beside the frame: {lit[2]} against {lit[1]}");
    }

    [WindowFact]
    public void On_a_machine_without_a_sound_device_the_window_run_plays_silently_after_one_log_line_and_no_ALSA_output()
    {
        // ALSA is pointed at a sound card that is not there, PulseAudio at a server that is not there.
        File.WriteAllText(Path.Combine(mFolder, ".asoundrc"), "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        // HOME points to the test's folder so that ALSA reads the .asoundrc written there instead
        // of the user's own.
        var run = AppProcess.Run(["--frames", "5"], environment: new Dictionary<string, string> { ["HOME"] = mFolder, ["PULSE_SERVER"] = "unix:/nonexistent" });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var said = (run.Output + run.Errors).Split('\n');
        Assert.DoesNotContain(said, line => line.Contains("ALSA", StringComparison.Ordinal));
        // Collects the lines of both streams that mention audio or sound in any case and expects
        // exactly this one, so another log line with either word breaks the test.
        Assert.Equal(["[W] [Audio] No sound device could be opened: sound is off."], said.Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) || l.Contains("sound", StringComparison.OrdinalIgnoreCase)));
    }

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    // The wall's own colour and its light at a window pixel. The menu's 1920 x 1080 units fill the
    // 1280 x 720 window (1.5 units a pixel) centred on the wall, which is 2560 x 1440 units, two per
    // pixel of its picture, and lies on the lower three quarters of the light map.
    private static (RaylibColor Albedo, RaylibColor Light) WallAt(Picture wall, Picture light, int x, int y)
    {
        // Takes the pixel's centre and measures from the window's middle, with y turned to point
        // up. Pixel (640, 60) gives 0.5 * 1.5 = 0.75 units across and 299.5 * 1.5 = 449.25 units
        // up.
        var unitsX = (x + 0.5f - (Width / 2f)) * 1.5f;
        var unitsY = ((Height / 2f) - y - 0.5f) * 1.5f;
        // Moves the origin to the wall's top left corner and halves units into picture pixels:
        // (0.75, 449.25) becomes column 640 and row 135.
        var albedo = wall[(int)((unitsX + 1280) / 2), (int)((720 - unitsY) / 2)];
        var u = (unitsX + 1280) / 2560 * light.Width;
        // Measured from the bottom of the light map, of which the wall covers 0.75 of the height.
        // The return line turns it into a row from the top.
        var v = (unitsY + 720) / 1440 * (light.Height * 0.75f);
        // Half a pixel is taken off because pixel centres lie at .5, while Bilinear expects whole
        // numbers at the centres.
        return (albedo, Bilinear(light, u - 0.5f, light.Height - v - 0.5f));
    }

    /// <summary>
    /// Blends the four pixels around a point by distance: x = 10.25 takes 0.75 of column 10 and
    /// 0.25 of column 11. The neighbours at +1 are read without clamping, so the point must stay
    /// clear of the right and bottom edges.
    /// </summary>
    private static RaylibColor Bilinear(Picture picture, float x, float y)
    {
        var (x0, y0) = ((int)MathF.Floor(x), (int)MathF.Floor(y));
        var (fx, fy) = (x - x0, y - y0);
        float Channel(Func<RaylibColor, byte> of) =>
            (of(picture[x0, y0]) * (1 - fx) * (1 - fy)) + (of(picture[x0 + 1, y0]) * fx * (1 - fy))
            + (of(picture[x0, y0 + 1]) * (1 - fx) * fy) + (of(picture[x0 + 1, y0 + 1]) * fx * fy);
        // Rounded before the cast, which would otherwise cut the fraction off and darken the
        // result.
        return new RaylibColor((byte)MathF.Round(Channel(c => c.R)), (byte)MathF.Round(Channel(c => c.G)), (byte)MathF.Round(Channel(c => c.B)), (byte)255);
    }


    /// <summary>
    /// Each call writes the same file in the test's folder, so a second call replaces the first
    /// picture. The exit code is checked before loading, so a failed run reports its error output
    /// rather than a missing file.
    /// </summary>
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

    /// <summary>
    /// The limit itself does not pass: with 200, at least 201 pixels are needed.
    /// </summary>
    private static void AssertMore(int least, int count, string what) =>
        Assert.True(count > least, $"The {what} has {count} pixels of its colour, not more than {least}: it is not drawn.");

    /// <summary>
    /// White and Dark leave a wide gap between 90 and 200, so the smoothed edges of letters mostly
    /// count as neither and the solid strokes decide.
    /// </summary>
    private static bool White(RaylibColor c) => c.R > 200 && c.G > 200 && c.B > 200;

    private static bool Dark(RaylibColor c) => c.R < 90 && c.G < 90 && c.B < 90;
}
