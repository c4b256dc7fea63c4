/*
 * Opens the About screen by clicking through the running app and checks its texts, its log line
 * and its closing, in English and Chinese. The constructor starts the shipped app and steps frames
 * until the start-up is logged, so each test begins at the menu. Click turns a UI element into a
 * pointer position, presses and releases there and steps one frame; Text reads the label found
 * under a path. The app host is shared by the helpers and disposed after each test.
 */
using System.Numerics;
using Zelvo.EndToEnd.Tests.Support;
using static Zelvo.EndToEnd.Tests.Support.GameWindow;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.TestSupport;
using Zelvo.UIKits;

namespace Zelvo.EndToEnd.Tests.App;

/// <summary>
/// The About screen, the worked example of docs/adding-a-screen.md, in the app as it ships: the
/// menu's About button opens it over the menu with the title, the credits, the version from the
/// game's exported native function and Back, in both languages, and Back closes it.
/// </summary>
public sealed class AboutScreenTests : IDisposable
{
    private readonly ShippedAppHost mApp = new("zelvo-about-");

    public AboutScreenTests()
    {
        // The frame limit turns a start that does not finish into a failure. One more frame runs
        // after the log line before the tests look at the menu.
        Host.RunUntil(UntilLogged("app startup finish:"), maxFrames: 10_000);
        Host.Step();
    }

    private EngineHost Host => mApp.Host;

    private LogGuard Log => mApp.Log;

    private static UIEntity Menu => ((UIManager)UIKit.I).GetUIEntityByID(10)!;

    public void Dispose() => mApp.Dispose();

    [Theory]
    [InlineData(false, "About", "About Miravel", "Made by the Miravel team", "Version ", "Back")]
    [InlineData(true, "关于", "关于米拉维尔", "米拉维尔团队基于 Zelvo 框架制作。", "版本 ", "返回")]
    public void About_opens_from_the_menu_with_title_credits_version_and_Back_which_closes_it(
        bool chinese, string button, string title, string credits, string version, string back)
    {
        // The app starts in English, so one click on the language button gives Chinese.
        if (chinese)
        {
            Click(Find(Menu, "Panel/LanguageButton"));
        }

        Assert.Equal(button, Text(Menu, "AboutButton/Label"));
        Click(Find(Menu, "AboutButton"));

        var about = OpenUI("about");
        Assert.NotNull(about);
        Assert.Equal("Assets/UI/About/About.prefab", about.UIPath);
        Assert.Equal(title, Text(about, "Panel/Banner/Title"));
        Assert.StartsWith(credits, Text(about, "Panel/Credits"), StringComparison.Ordinal);
        // The label is followed by three dotted numbers and "(1)", as in "Version 1.2.3 (1)". The
        // label goes into the pattern unescaped, so new test rows must not contain regex
        // characters.
        Assert.Matches($"^{version}\\d+\\.\\d+\\.\\d+ \\(1\\)$", Text(about, "Panel/Version"));
        Assert.Equal(back, Text(about, "Panel/BackButton/Label"));
        Assert.Contains("[Miravel] About opened: " + Text(about, "Panel/Version"), Log.Log.Messages(LogLevel.Info));

        // Click steps one frame itself; a second follows before the screen is expected to be gone.
        Click(Find(about, "Panel/BackButton"));
        Host.Step();
        Assert.Null(OpenUI("about"));
        Assert.Same(Menu, OpenUI("menu"));
    }

    [Fact]
    public void A_language_switch_while_About_is_open_rewrites_every_text_the_version_line_included()
    {
        Click(Find(Menu, "AboutButton"));
        var about = OpenUI("about")!;

        // The region is switched directly because About lies over the menu and its language
        // button. The same about entity is read afterwards, so its texts must change in place.
        XI18N.I.UseRegion("zh-CN");
        Host.Step();

        Assert.Equal("关于米拉维尔", Text(about, "Panel/Banner/Title"));
        Assert.StartsWith("版本 ", Text(about, "Panel/Version"), StringComparison.Ordinal);
    }

    private static string Text(Component ui, string path) => Find(ui, path).GameObject.GetComponentInChildren<XText>()!.Content;

    // A press and release through the pointer at the centre of where the UI camera shows the target.
    private void Click(RectTransform target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetWorldCorners(corners);
        var camera = UIKit.I.UICamera;
        // Corners 0 and 2 are diagonal opposites, so the mean of their screen positions is the
        // centre.
        var centre = (camera.WorldToScreenPoint(corners[0]) + camera.WorldToScreenPoint(corners[2])) / 2;
        var point = new Vector2(centre.X, centre.Y);
        Host.Pointer.Press(point);
        Host.Pointer.Release(point);
        Host.Step();
    }

    private async Task UntilLogged(string prefix)
    {
        // Searches all messages so far, so a line logged before the first check counts too. The
        // loop has no end of its own and relies on the caller's frame limit.
        while (!Log.Log.AllMessages.Any(m => m.StartsWith(prefix, StringComparison.Ordinal)))
        {
            await Host.Frames.NextFrame();
        }
    }
}
