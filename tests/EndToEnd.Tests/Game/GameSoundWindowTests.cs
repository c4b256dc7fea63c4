/*
 * Plays whole games through clicks in a GameWindow and then compares the host's snapshot of
 * started sounds with a list of expected clips. The won game builds that list while it clicks,
 * from the difference files and from the tap areas active in each group; the lost game only waits.
 * Effects narrows a snapshot to the effects source, so music starts never disturb the compared
 * order. Each test opens its own window, and nothing is carried from one to the other.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Miravel.Games;
using Miravel.Games.Settings;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Audio;
using Zelvo.Engine.Objects;

namespace Zelvo.EndToEnd.Tests.Game;

/// <summary>
/// What the game sounds in the real window, read back from the engine's record of what its audio
/// sources started: the music from the menu on, and the effects of a won and of a lost game, in order.
/// </summary>
public sealed class GameSoundWindowTests
{
    private const string MusicSource = "sTrack_" + GameSound.MusicTrack;
    private const string EffectsSource = "sTrack_" + GameSound.EffectsTrack;
    /// <summary>
    /// Layout coordinates are in units of a 1920-wide canvas; this factor turns a distance in those
    /// units into window pixels.
    /// </summary>
    private const float PixelsPerUnit = GameWindow.Width / 1920f;

    [WindowFact]
    public void A_won_game_sounds_the_music_from_the_menu_then_the_click_a_miss_the_hits_the_groups_and_the_win_in_order()
    {
        using var game = new GameWindow();
        var atMenu = game.Host.PlayedSounds.Snapshot();
        // Single also fails if an effect has sounded before the first click, so the music must be
        // alone here.
        var music = Assert.Single(atMenu);
        Assert.Equal((GameSound.MusicPieces[0], MusicSource, GameSettings.DefaultMusicVolume), (music.Clip, music.Source, music.Volume));

        game.Click(GameWindow.Find(GameWindow.RequireUI("menu"), "Panel/PlayButton"));
        game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.UIName) is not null && GameWindow.PlayScreen().IsPlaying, "the play screen to start");
        var play = GameWindow.PlayScreen();
        var expected = new List<string> { GameSound.Click };
        var groups = play.GameImagePaths.ToArray();
        for (var group = 0; group < groups.Length; group++)
        {
            game.WaitForPictures();
            var differences = Differences(groups[group]);
            // Only the first group gets a stray tap, so exactly one miss is expected, ahead of
            // that group's hits.
            if (group == 0)
            {
                game.ClickAt(AwayFromDifferences(differences));
                expected.Add(GameSound.Miss);
            }

            // The list is taken once before the clicks, because TapAreas returns only active areas
            // and would give a different list after a find.
            var tapAreas = TapAreas();
            foreach (var tapArea in tapAreas)
            {
                game.Click(tapArea);
            }

            // The last find of a group sounds the group or win clip in place of a hit: five areas
            // give four hits and then one Group, or Win in the final group.
            expected.AddRange(Enumerable.Repeat(GameSound.Hit, tapAreas.Count - 1));
            expected.Add(group < groups.Length - 1 ? GameSound.Group : GameSound.Win);
        }

        game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.ResultUIName) is not null, "the result screen");
        game.Host.Step();

        var played = game.Host.PlayedSounds.Snapshot();
        Assert.Equal(expected, Effects(played));
        Assert.All(played.Where(p => p.Source == EffectsSource), p => Assert.Equal(GameSettings.DefaultEffectsVolume, p.Volume));
        Assert.Equal(music, played[0]);
        // Music that ended and was started again also passes, since it leaves a second entry from
        // the music source.
        Assert.True(game.Host.Audio.IsPlaying(1) || played.Count(p => p.Source == MusicSource) > 1, "the music goes on through the game");
    }

    [WindowFact]
    public void Waiting_out_the_clock_ticks_each_of_its_last_five_seconds_and_then_sounds_the_loss()
    {
        using var game = new GameWindow();
        game.Click(GameWindow.Find(GameWindow.RequireUI("menu"), "Panel/PlayButton"));
        game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.UIName) is not null && GameWindow.PlayScreen().IsPlaying, "the play screen to start");
        var play = GameWindow.PlayScreen();

        game.RunUntil(() => !play.IsPlaying, "the clock to run out", maxFrames: 2_000);
        game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.ResultUIName) is not null, "the result screen");
        game.Host.Step();

        var played = game.Host.PlayedSounds.Snapshot();
        // The whole effects list is compared, so one tick too many, or a tick after the loss,
        // fails as well.
        Assert.Equal([GameSound.Click, .. Enumerable.Repeat(GameSound.Tick, GamePlayUICtrl.TickingSeconds), GameSound.Lose], Effects(played));
        var ticks = played.Where(p => p.Clip == GameSound.Tick).Select(p => p.RealtimeSeconds).ToArray();
        // Zipping the list with itself shifted by one pairs neighbouring ticks, so five ticks give
        // four gaps. Each may differ from a second by one and a half frames at 60 a second, that
        // is 0.975 to 1.025.
        Assert.All(ticks.Zip(ticks.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 1 - (1.5 / 60), 1 + (1.5 / 60)));
    }

    private static List<string> Effects(IEnumerable<PlayedSound> played) =>
        played.Where(p => p.Source == EffectsSource).Select(p => p.Clip).ToList();

    // The point of picture A farthest from every tap area, in window pixels.
    private static Vector2 AwayFromDifferences(Vector2[] differences)
    {
        var imgA = GameWindow.Find(GameWindow.RequireUI(GamePlayUICtrl.UIName), "RectTrans_MainImageRoot/ViewA/ImgA");
        return GameWindow.ScreenCentre(imgA) + (GameWindow.AwayFromDifferences(differences) * PixelsPerUnit);
    }

    /// <summary>
    /// The vectors keep the order of the file's entries. ToArray has to run before the return,
    /// because the JSON elements can't be read once the document is disposed.
    /// </summary>
    private static Vector2[] Differences(string groupFolder)
    {
        using var info = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AppBuild.Repository, "content", groupFolder, GamePlayUICtrl.InfoFile)));
        return info.RootElement.GetProperty("Infos").EnumerateArray()
            .Select(d => new Vector2(d.GetProperty("x").GetInt32(), d.GetProperty("y").GetInt32()))
            .ToArray();
    }

    /// <summary>
    /// Sorted by the number after the prefix and not as text, which would put 10 before 2. A name
    /// with the prefix but no number after it makes the parse throw.
    /// </summary>
    private static List<RectTransform> TapAreas()
    {
        var imgA = GameWindow.Find(GameWindow.RequireUI(GamePlayUICtrl.UIName), "RectTrans_MainImageRoot/ViewA/ImgA");
        return imgA.Children
            .Where(t => t.GameObject.ActiveSelf && t.GameObject.Name.StartsWith(GamePlayUICtrl.TriggerPrefix, StringComparison.Ordinal))
            .OrderBy(t => int.Parse(t.GameObject.Name.AsSpan(GamePlayUICtrl.TriggerPrefix.Length), CultureInfo.InvariantCulture))
            .Cast<RectTransform>()
            .ToList();
    }
}
