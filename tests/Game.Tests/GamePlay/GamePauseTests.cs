/*
 * Pauses a running game with a real Escape key press, then works the pause and settings panels by
 * invoking their buttons' click events. A click or key press is followed by a frame before a test
 * looks for the panel it opens or closes. OpenUI finds a panel by name, and Part walks from it
 * down to the button or text that Click and Label need. The volumes and mutes are checked in three
 * places that must agree: GameSettings, the panel's labels and the sound tracks.
 */
using Miravel.Games.Settings;
using Zelvo;
using Zelvo.Engine.Input;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;

namespace Miravel.Games.Tests.GamePlay;

/// <summary>The play screen's pause: Escape stops the clock and opens the pause panel, whose buttons (through its Lua script) resume, open the settings or quit.</summary>
public sealed class GamePauseTests
{
    [Fact]
    public void Escape_stops_the_clock_and_ignores_taps_until_Escape_resumes_from_the_same_time()
    {
        using var world = new PlayWorld();
        var screen = world.Start(PlayContent.Four);
        world.Host.Step(3.0);
        // About 11.98 s: 15 s less the 1/60 s frame that Start runs and the 3 s here, which the
        // label shows as 11.
        var left = screen.mCurTimer;

        PressEscape(world);
        Assert.True(screen.IsPaused);
        // The frame in which Escape goes down already costs no game time.
        Assert.Equal(left, screen.mCurTimer);
        Assert.NotNull(OpenUI(GamePlayUICtrl.PauseUIName));
        Assert.True(world.MaskShown);

        // Far longer than the game has left: nothing runs out and a tap finds nothing.
        for (var i = 0; i < 60; i++)
        {
            world.Host.Step(1.0);
        }

        // Tapped without a frame of its own; the same tap after the resume scores 20, so the tap
        // area outlives the pause.
        PlayWorld.TapInFrame(screen, 0);
        world.Host.Step();
        Assert.Equal((left, "11", 0, true), (screen.mCurTimer, screen.txt_timer!.Content, screen.mCurScore, world.PlayScreenOpen));
        Assert.Empty(world.Results);

        PressEscape(world);
        world.Host.Step(1.0);
        Assert.False(screen.IsPaused);
        Assert.Null(OpenUI(GamePlayUICtrl.PauseUIName));
        Assert.False(world.MaskShown);
        // The clock runs again from the frame Escape went down in.
        Assert.Equal(left - (1f / 60f) - 1f, screen.mCurTimer, 3);
        PlayWorld.TapInFrame(screen, 0);
        Assert.Equal(20, screen.mCurScore);
    }

    [Fact]
    public void The_pause_panel_resumes_opens_the_settings_and_quits_to_the_menu_without_a_result()
    {
        using var world = new PlayWorld();
        var screen = world.Start(PlayContent.Four);
        PressEscape(world);

        Click(OpenUI(GamePlayUICtrl.PauseUIName)!, "Resume");
        world.Host.Step();
        Assert.False(screen.IsPaused);
        Assert.Null(OpenUI(GamePlayUICtrl.PauseUIName));

        PressEscape(world);
        Click(OpenUI(GamePlayUICtrl.PauseUIName)!, "Settings");
        world.Host.Step();
        var settings = OpenUI(GamePlayUICtrl.SettingsUIName);
        Assert.NotNull(settings);

        // Escape goes back one step at a time: first the settings panel, then the pause.
        PressEscape(world);
        Assert.Null(OpenUI(GamePlayUICtrl.SettingsUIName));
        Assert.True(screen.IsPaused);

        Click(OpenUI(GamePlayUICtrl.PauseUIName)!, "Quit");
        world.Host.Step();
        Assert.False(world.PlayScreenOpen);
        Assert.Null(OpenUI(GamePlayUICtrl.PauseUIName));
        // Quitting ends the game as neither won nor lost, so no result may be sent.
        Assert.Empty(world.Results);
    }

    [Fact]
    public void The_settings_panel_changes_and_shows_the_volumes_mutes_and_language_and_the_tracks_follow()
    {
        using var world = new PlayWorld();
        world.Start(PlayContent.Four);
        PressEscape(world);
        Click(OpenUI(GamePlayUICtrl.PauseUIName)!, "Settings");
        world.Host.Step();
        var panel = OpenUI(GamePlayUICtrl.SettingsUIName)!;
        var settings = GameSettings.I;
        Assert.Equal(("70%", "80%"), (Label(panel, "MusicValue"), Label(panel, "EffectsValue")));

        // Music down twice from 70 %, effects up three times from 80 % (it stops at 100 %), then both muted.
        foreach (var button in new[] { "MusicDown", "MusicDown", "EffectsUp", "EffectsUp", "EffectsUp", "MusicMute", "EffectsMute" })
        {
            // The seven clicks fall in one frame, so each must build on the value the one before
            // it left: music goes 70, 60, 50 and effects 80, 90, 100, 100.
            Click(panel, button);
        }

        world.Host.Step();
        // Muting leaves the stored volumes alone; that is how the music can come back at 0.5
        // below.
        Assert.Equal((0.5f, 1f, true, true), (settings.MusicVolume, settings.EffectsVolume, settings.MusicMuted, settings.EffectsMuted));
        Assert.Equal(("50%", "100%", "Off", "Off"), (Label(panel, "MusicValue"), Label(panel, "EffectsValue"), Label(panel, "MusicMute/Label"), Label(panel, "EffectsMute/Label")));

        // The tracks follow at once: muted, then the music back at its 50 %.
        var music = XSound.I.GetSoundTrack(GameSound.MusicTrack)!;
        var effects = XSound.I.GetSoundTrack(GameSound.EffectsTrack)!;
        Assert.Equal((0f, 0f), (music.Volume, effects.Volume));
        Click(panel, "MusicMute");
        // No frame runs between the click and this check, so the track has to change inside the
        // click itself.
        Assert.Equal((0.5f, 0f), (music.Volume, effects.Volume));

        Click(panel, "Chinese");
        world.Host.Step();
        // The mute label reads 开 since the music was unmuted just above; the labels already on
        // screen change language without the panel being reopened.
        Assert.Equal(("zh-CN", "设置", "开"), (settings.Language, Label(panel, "Title"), Label(panel, "MusicMute/Label")));

        Click(panel, "Done");
        world.Host.Step();
        Assert.Null(OpenUI(GamePlayUICtrl.SettingsUIName));
        Assert.NotNull(OpenUI(GamePlayUICtrl.PauseUIName));
    }

    /// <summary>
    /// The release is reported after the frame and takes effect in the next one, so run a frame
    /// before pressing Escape again, as the tests here do.
    /// </summary>
    private static void PressEscape(PlayWorld world)
    {
        world.Host.Keyboard.Press(KeyCode.Escape);
        world.Host.Step();
        world.Host.Keyboard.Release(KeyCode.Escape);
    }

    /// <summary>
    /// Gives null when no such panel is open. An object still under the UI root counts as closed
    /// once it is destroyed or the manager no longer returns it for its ID. Two open panels of one
    /// name make SingleOrDefault throw.
    /// </summary>
    private static UIEntity? OpenUI(string name) =>
        UIKit.I.UIRootTransform.Children
            .Select(c => c.GameObject.GetComponent<UIEntity>())
            .SingleOrDefault(e => e is not null && !e.GameObject.IsDestroyed && e.UIName == name && ((UIManager)UIKit.I).GetUIEntityByID(e.ID) == e);

    // The object at a slash-separated path below the panel's card.
    private static Transform Part(UIEntity panel, string path) =>
        ("Panel/" + path).Split('/').Aggregate((Transform?)panel.Transform, (at, name) => at?.Find(name))
        ?? throw new InvalidOperationException($"No Panel/{path} under {panel.UIName}.");

    /// <summary>
    /// Raises the click event directly, without pointer, layout or mask, so it proves what a button
    /// does and not that it can be reached.
    /// </summary>
    private static void Click(UIEntity panel, string button) => Part(panel, button).GameObject.GetComponent<XButton>()!.OnClick.Invoke();

    /// <summary>
    /// Takes nested paths too: "MusicMute/Label" is found as Panel, then MusicMute, then Label.
    /// </summary>
    private static string Label(UIEntity panel, string text) => Part(panel, text).GameObject.GetComponent<XText>()!.Content;
}
