using Miravel.Games;
using Miravel.Games.Settings;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Input;
using Zelvo.UIKits;

namespace Zelvo.EndToEnd.Tests.Game;

/// <summary>
/// The pause in the real window: Escape during a game stops its clock and shows the pause panel,
/// whose backdrop hides the pictures; its buttons, clicked where they show, lead to the settings panel
/// and back into the game. The paused screen is written to the folder named by
/// MIRAVEL_SCREENSHOT_FOLDER when it is set (docs/game-screenshots.sh sets it to docs/).
/// </summary>
public sealed class GamePauseWindowTests : IDisposable
{
    private readonly string mShots = Directory.CreateTempSubdirectory("zelvo-pause-shots-").FullName;

    [WindowFact]
    public void Escape_stops_the_clock_under_the_pause_panel_whose_Settings_and_Resume_work_where_they_show()
    {
        using var game = new GameWindow();
        game.Click(GameWindow.Find(GameWindow.RequireUI("menu"), "Panel/PlayButton"));
        game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.UIName) is not null && GameWindow.PlayScreen().IsPlaying, "the play screen to start");
        game.WaitForPictures();
        var play = GameWindow.PlayScreen();

        game.Host.Keyboard.Press(KeyCode.Escape);
        game.Host.Step();
        game.Host.Keyboard.Release(KeyCode.Escape);
        Assert.True(play.IsPaused);
        var left = play.mCurTimer;

        // Two seconds of frames: the clock stands.
        game.Host.Step(frames: 120, seconds: 1.0 / 60);
        Assert.Equal(left, play.mCurTimer);
        var pause = GameWindow.RequireUI(GamePlayUICtrl.PauseUIName);
        Assert.Equal("Paused", GameWindow.Find(pause, "Panel/Title").GetComponent<XText>()!.Content);
        Shoot(game, "game-pause.png");

        game.Click(GameWindow.Find(pause, "Panel/Settings"));
        var settings = GameWindow.RequireUI(GamePlayUICtrl.SettingsUIName);
        game.Click(GameWindow.Find(settings, "Panel/EffectsDown"));
        Assert.Equal(GameSettings.DefaultEffectsVolume - 0.1f, GameSettings.I.EffectsVolume, 3);
        game.Click(GameWindow.Find(settings, "Panel/Done"));
        Assert.Null(GameWindow.OpenUI(GamePlayUICtrl.SettingsUIName));

        game.Click(GameWindow.Find(pause, "Panel/Resume"));
        Assert.False(play.IsPaused);
        Assert.Null(GameWindow.OpenUI(GamePlayUICtrl.PauseUIName));
        game.Host.Step(frames: 60, seconds: 1.0 / 60);
        Assert.True(play.mCurTimer < left - 0.9f, $"the clock did not run on after Resume: {play.mCurTimer} of {left} left");
    }

    public void Dispose() => Directory.Delete(mShots, recursive: true);

    private void Shoot(GameWindow game, string name)
    {
        var path = Path.Combine(mShots, name);
        var picture = game.Shoot(path);
        Assert.Equal((GameWindow.Width, GameWindow.Height), (picture.Width, picture.Height));
        if (Environment.GetEnvironmentVariable("MIRAVEL_SCREENSHOT_FOLDER") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, name), overwrite: true);
        }
    }
}
