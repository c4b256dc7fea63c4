/*
 * Starts the app in this process over one data folder per test, drives its settings panel with
 * pointer and keyboard, and checks the outcome in the interface texts, GameSettings.I and the log.
 * Launch returns a host whose start-up has finished, and the caller disposes it. Menu, MenuTitle
 * and OpenUI take no host: they read the process-wide UIKit.I, so they answer for the launch that
 * is running.
 */
using System.Numerics;
using Miravel.Games;
using Miravel.Games.Settings;
using Zelvo.EndToEnd.Tests.Support;
using static Zelvo.EndToEnd.Tests.Support.GameWindow;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Input;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;

namespace Zelvo.EndToEnd.Tests.App;

/// <summary>
/// The player's settings across launches of the shipped app (headless, in this process): what the
/// settings panel, opened from the menu's Settings button, changes is what the next launch over the
/// same user data folder starts with; a damaged settings file starts with the defaults.
/// </summary>
public sealed class SettingsStartTests : IDisposable
{
    private readonly string mData = Directory.CreateTempSubdirectory("zelvo-settings-").FullName;

    /// <summary>
    /// The damaged-file test writes here before launching, so this path must agree with where the
    /// app looks for its settings.
    /// </summary>
    private string SettingsFile => Path.Combine(mData, "appCache", GameSettings.FileName);

    [Fact]
    public void The_language_and_volumes_chosen_in_the_settings_panel_are_what_the_next_launch_starts_with()
    {
        SeenGuide.Write(mData);
        // The block disposes the first launch before the second starts, so the second can take its
        // settings only from the folder.
        using (var first = Launch())
        {
            Assert.Equal("Miravel", MenuTitle());
            Click(first.Host, Find(Menu(), "SettingsButton"));
            var panel = OpenUI(GamePlayUICtrl.SettingsUIName);
            Assert.NotNull(panel);
            Assert.Equal("Settings", Find(panel, "Panel/Title").GetComponent<XText>()!.Content);

            foreach (var button in new[] { "Panel/MusicDown", "Panel/EffectsMute", "Panel/Chinese" })
            {
                Click(first.Host, Find(panel, button));
            }

            // The panel is still open here: the language applies at the click, without waiting for
            // Done.
            Assert.Equal("米拉维尔", MenuTitle());
            Click(first.Host, Find(panel, "Panel/Done"));
            Assert.Null(OpenUI(GamePlayUICtrl.SettingsUIName));
        }

        using var second = Launch();
        var settings = GameSettings.I;
        // The tuple comparison is exact, so the volume is rounded first: 0.6000001 would pass as
        // 0.6.
        Assert.Equal((0.6f, true, "zh-CN", true), (MathF.Round(settings.MusicVolume, 3), settings.EffectsMuted, settings.Language, settings.GuideSeen));
        Assert.Equal("米拉维尔", MenuTitle());
        Assert.Contains("[Miravel] Menu opened: 米拉维尔", second.Log.Log.Messages(LogLevel.Info));
        Assert.DoesNotContain(second.Log.Log.Messages(LogLevel.Warning), m => m.Contains("settings", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Escape_closes_the_settings_panel_opened_from_the_menu_as_Done_does()
    {
        SeenGuide.Write(mData);
        using var app = Launch();
        // The second round shows that the panel opens again, and closes on Escape again, after
        // Escape has closed it once.
        for (var time = 1; time <= 2; time++)
        {
            Click(app.Host, Find(Menu(), "SettingsButton"));
            Assert.NotNull(OpenUI(GamePlayUICtrl.SettingsUIName));
            // A frame without a key: the panel stays open by itself, so its closing below is due
            // to Escape.
            app.Host.Step();
            Assert.NotNull(OpenUI(GamePlayUICtrl.SettingsUIName));

            app.Host.Keyboard.Press(KeyCode.Escape);
            app.Host.Step();
            // Releasing in a frame of its own leaves the key up before the next press.
            app.Host.Keyboard.Release(KeyCode.Escape);
            app.Host.Step();

            Assert.Null(OpenUI(GamePlayUICtrl.SettingsUIName));
            Assert.Equal("Miravel", MenuTitle());
        }

        // With the panel gone, Escape on the menu does nothing.
        app.Host.Keyboard.Press(KeyCode.Escape);
        app.Host.Step();
        app.Host.Keyboard.Release(KeyCode.Escape);
        app.Host.Step();
        Assert.NotNull(OpenUI("menu"));
    }

    [Fact]
    public void A_damaged_settings_file_starts_the_app_with_the_defaults_and_one_warning_and_greets_as_a_first_start()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        // The text breaks off after a readable language. The checks below expect an empty language
        // and the English title, so nothing from before the break may be kept.
        File.WriteAllText(SettingsFile, """{ "Language": "zh-CN", "MusicVolume": """);

        using var app = Launch();

        Assert.Equal("Miravel", MenuTitle());
        Assert.Equal((GameSettings.DefaultMusicVolume, ""), (GameSettings.I.MusicVolume, GameSettings.I.Language));
        Assert.Single(app.Log.Log.Messages(LogLevel.Warning), m => m.StartsWith("[Miravel.Games] The settings file is damaged", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(mData, recursive: true);

    private ShippedAppHost Launch()
    {
        var app = new ShippedAppHost("zelvo-settings-", mData);
        app.Host.RunUntil(UntilLogged(app, "app startup finish:"), maxFrames: 10_000);
        // One more frame gives the menu its first layout, which Click needs for its coordinates.
        app.Host.Step();
        return app;
    }

    private static UIEntity Menu() => OpenUI("menu") ?? throw new InvalidOperationException("The menu is not open.");

    private static string MenuTitle() => Find(Menu(), "Title").GetComponent<XText>()!.Content;

    /// <summary>
    /// A name alone is not enough: a child may have no UIEntity, be destroyed already, or no longer
    /// be the entity the manager holds under its ID. Such children are skipped, and null means that
    /// no open one matches.
    /// </summary>
    private static UIEntity? OpenUI(string name) =>
        UIKit.I.UIRootTransform.Children
            .Select(t => t.GameObject.GetComponent<UIEntity>())
            .FirstOrDefault(e => e is { IsDestroyed: false } && e.UIName == name && ((UIManager)UIKit.I).GetUIEntityByID(e.ID) == e);

    // A press and release at the centre of where the UI camera shows the rectangle, then a frame.
    private static void Click(EngineHost host, RectTransform target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetWorldCorners(corners);
        var camera = UIKit.I.UICamera;
        // Corners 0 and 2 are opposite, so their mean is the centre: (100, 200) and (300, 260)
        // give (200, 230). The pointer takes screen points as the camera returns them, with no
        // vertical flip.
        var centre = (camera.WorldToScreenPoint(corners[0]) + camera.WorldToScreenPoint(corners[2])) / 2;
        var point = new Vector2(centre.X, centre.Y);
        host.Pointer.Press(point);
        host.Pointer.Release(point);
        host.Step();
    }

    private static async Task UntilLogged(ShippedAppHost app, string prefix)
    {
        // Looks through the whole log before each wait, so a line written before the first check
        // counts too.
        while (!app.Log.Log.AllMessages.Any(m => m.StartsWith(prefix, StringComparison.Ordinal)))
        {
            await app.Host.Frames.NextFrame();
        }
    }
}
