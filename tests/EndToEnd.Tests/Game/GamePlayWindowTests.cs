using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Miravel.Games;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;

namespace Zelvo.EndToEnd.Tests.Game;

/// <summary>
/// Whole games in the real window: Play on the Lua menu, every difference of every group clicked
/// where the UI camera shows its tap area, and the result screen with the outcome and the score.
/// The pictures of each stage are written to a temp folder, and also to the folder named by
/// MIRAVEL_SCREENSHOT_FOLDER when it is set (docs/game-screenshots.sh sets it to docs/).
/// </summary>
public sealed class GamePlayWindowTests : IDisposable
{
    private const string ScreenshotFolderVariable = "MIRAVEL_SCREENSHOT_FOLDER";

    // The play screen's layout at the 1920 x 1080 reference: picture A's centre from the canvas
    // centre. The 16:9 window shows reference units at Width / 1920 pixels each.
    private static readonly Vector2 sPictureACentre = new(-460, -30);
    private const float PixelsPerUnit = GameWindow.Width / 1920f;

    private readonly string mShots = Directory.CreateTempSubdirectory("zelvo-game-shots-").FullName;

    [WindowFact]
    public void Clicking_every_difference_of_every_group_wins_with_20_points_each_and_the_marks_show_on_both_pictures()
    {
        using var game = new GameWindow();
        Shoot(game, "game-menu.png");

        game.Click(GameWindow.Find(GameWindow.RequireUI("menu"), "Panel/PlayButton"));
        game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.UIName) is not null && GameWindow.PlayScreen().IsPlaying, "the play screen to start");
        var play = GameWindow.PlayScreen();
        var groups = play.GameImagePaths.ToArray();
        Assert.Equal(3, groups.Length);

        var expectedScore = 0;
        for (var group = 0; group < groups.Length; group++)
        {
            Assert.Equal(group, play.mCurImageIndex);
            var differences = Differences(groups[group]);
            var tapAreas = TapAreas();
            game.WaitForPictures();
            Assert.Equal(differences.Length, tapAreas.Count);

            // Each tap area shows over its difference as the layout puts it: picture A at the same
            // place in every window of this shape, the difference at its info.json position in it.
            for (var i = 0; i < differences.Length; i++)
            {
                var expected = new Vector2(GameWindow.Width / 2f, GameWindow.Height / 2f) + ((sPictureACentre + differences[i]) * PixelsPerUnit);
                var shown = GameWindow.ScreenCentre(tapAreas[i]);
                Assert.True(Vector2.Distance(expected, shown) < 0.5f, $"group {groups[group]} tap area {i} shows at {shown}, not over its difference at {expected}");
            }

            for (var i = 0; i < differences.Length; i++)
            {
                var before = group == 0 && i == 0 ? Shoot(game, "play-before-hit.png", docs: false) : null;
                game.Click(tapAreas[i]);
                expectedScore += GamePlayUICtrl.ScorePerHit;
                if (group == groups.Length - 1 && i == differences.Length - 1)
                {
                    break;
                }

                Assert.Equal(expectedScore, play.mCurScore);
                if (before is not null)
                {
                    AssertMarked(before, Shoot(game, "play-after-hit.png", docs: false), differences[0]);
                }

                if (group == 0 && i == (differences.Length / 2) - 1)
                {
                    Shoot(game, "game-play.png");
                }
            }
        }

        game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.ResultUIName) is not null && GameWindow.OpenUI(GamePlayUICtrl.UIName) is null, "the result screen in place of the play screen");
        game.Host.Step();
        var result = GameWindow.RequireUI(GamePlayUICtrl.ResultUIName);
        AssertResult(result, won: true, expectedScore);
        Assert.Contains($"[Miravel] Result: won, score {expectedScore}", game.Log.Log.Messages(LogLevel.Info));
        Shoot(game, "game-won.png");
    }

    [WindowFact]
    public void One_hit_then_waiting_out_the_clock_loses_with_half_the_score_once_less_than_a_second_is_left()
    {
        using var game = new GameWindow();
        game.Click(GameWindow.Find(GameWindow.RequireUI("menu"), "Panel/PlayButton"));
        game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.UIName) is not null && GameWindow.PlayScreen().IsPlaying, "the play screen to start");
        var play = GameWindow.PlayScreen();

        game.Click(TapAreas()[0]);
        Assert.Equal(GamePlayUICtrl.ScorePerHit, play.mCurScore);
        var left = play.mCurTimer;
        Assert.InRange(left, GamePlayUICtrl.SecondsPerGroup, GamePlayUICtrl.SecondsPerGroup + GamePlayUICtrl.SecondsPerHit);

        // Engine time runs 1/60 s a frame: the game ends on the frame where less than 1 s is left.
        var start = game.Host.Time.Time;
        game.RunUntil(() => !play.IsPlaying, "the clock to run out", maxFrames: 2_000);
        var waited = game.Host.Time.Time - start;
        Assert.InRange(waited, left - 1 - (1 / 60f), left - 1 + (2 / 60f));

        game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.ResultUIName) is not null && GameWindow.OpenUI(GamePlayUICtrl.UIName) is null, "the result screen in place of the play screen");
        game.Host.Step();
        AssertResult(GameWindow.RequireUI(GamePlayUICtrl.ResultUIName), won: false, GamePlayUICtrl.ScorePerHit / 2);
        Shoot(game, "game-lost.png");
    }

    public void Dispose() => Directory.Delete(mShots, recursive: true);

    // The differences of a group as its info.json in the game's content gives them.
    private static Vector2[] Differences(string groupFolder)
    {
        using var info = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AppBuild.Repository, "content", groupFolder, GamePlayUICtrl.InfoFile)));
        return info.RootElement.GetProperty("Infos").EnumerateArray()
            .Select(d => new Vector2(d.GetProperty("x").GetInt32(), d.GetProperty("y").GetInt32()))
            .ToArray();
    }

    // The live tap areas under picture A, by their index: trigger_0, trigger_1, ...
    private static List<RectTransform> TapAreas()
    {
        var imgA = GameWindow.Find(GameWindow.RequireUI(GamePlayUICtrl.UIName), "RectTrans_MainImageRoot/ViewA/ImgA");
        var areas = imgA.Children
            .Where(t => t.GameObject.ActiveSelf && t.GameObject.Name.StartsWith(GamePlayUICtrl.TriggerPrefix, StringComparison.Ordinal))
            .OrderBy(t => int.Parse(t.GameObject.Name.AsSpan(GamePlayUICtrl.TriggerPrefix.Length), CultureInfo.InvariantCulture))
            .Cast<RectTransform>()
            .ToList();
        Assert.Equal(Enumerable.Range(0, areas.Count).Select(i => GamePlayUICtrl.TriggerPrefix + i), areas.Select(a => a.GameObject.Name));
        return areas;
    }

    private static void AssertResult(UIEntity result, bool won, int score)
    {
        var shown = won ? "Win" : "Lose";
        Assert.True(GameWindow.Find(result, "Panel/" + shown).GameObject.ActiveSelf, $"the result screen does not show {shown}");
        Assert.False(GameWindow.Find(result, "Panel/" + (won ? "Lose" : "Win")).GameObject.ActiveSelf, "the result screen shows both outcomes");
        Assert.Equal(won ? "You win!" : "Time's up!", GameWindow.Find(result, $"Panel/{shown}/Banner/Title").GetComponent<XText>()!.Content);
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), GameWindow.Find(result, "Panel/ScoreValue").GetComponent<XText>()!.Content);
    }

    // The found mark is drawn over the difference on both pictures: a good part of its square changed.
    private static void AssertMarked(Picture before, Picture after, Vector2 difference)
    {
        foreach (var pictureCentre in new[] { sPictureACentre, sPictureACentre with { X = -sPictureACentre.X } })
        {
            var centre = new Vector2(GameWindow.Width / 2f, GameWindow.Height / 2f) + ((pictureCentre + difference) * PixelsPerUnit);
            var half = (int)(55 * PixelsPerUnit);
            var (x0, y0) = ((int)centre.X - half, GameWindow.Height - (int)centre.Y - half);
            var changed = 0;
            for (var y = y0; y < y0 + (2 * half); y++)
            {
                for (var x = x0; x < x0 + (2 * half); x++)
                {
                    changed += Picture.Near(before[x, y], after[x, y], tolerance: 24) ? 0 : 1;
                }
            }

            Assert.True(changed > 300, $"only {changed} pixels changed where the found mark should show at {centre}");
        }
    }

    private Picture Shoot(GameWindow game, string name, bool docs = true)
    {
        var path = Path.Combine(mShots, name);
        var picture = game.Shoot(path);
        Assert.Equal((GameWindow.Width, GameWindow.Height), (picture.Width, picture.Height));
        if (docs && Environment.GetEnvironmentVariable(ScreenshotFolderVariable) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, name), overwrite: true);
        }

        return picture;
    }
}
