/*
 * Plays the game in a real window and checks what reaches the screen, the record store and the Lua
 * modules. Tests find UI objects by path through GameWindow, click them, and step frames until a
 * condition holds before they read anything. The helpers look up whatever screen is currently
 * open, so they work only while a GameWindow is alive and the screen they name has been opened.
 * The data folder outlives a single GameWindow, which lets one test close the game and start it
 * again on the same files; xUnit builds a new instance per test, so tests share no folder.
 */
using System.Globalization;
using Miravel.Games;
using Miravel.Games.Records;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Lua;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;
using RaylibApi = Raylib_cs.Raylib;

namespace Zelvo.EndToEnd.Tests.Game;

/// <summary>
/// The player's records in the real window: the daily game started from the Records screen and
/// won, then the game started again over the same data folder, whose Records screen shows what the
/// first start kept. The Records screen's picture goes to MIRAVEL_SCREENSHOT_FOLDER when it is set.
/// </summary>
public sealed class RecordsWindowTests : IDisposable
{
    private readonly string mData = Directory.CreateTempSubdirectory("zelvo-records-").FullName;

    [WindowFact]
    public void A_won_daily_game_is_kept_across_a_restart_and_the_records_screen_shows_it()
    {
        string[] groups;
        long score;
        // The block ends the first game before the second opens the same folder, so the later
        // checks can only pass on what was kept on disk.
        using (var game = new GameWindow(mData))
        {
            game.Click(GameWindow.Find(GameWindow.RequireUI("menu"), "RecordsButton"));
            game.RunUntil(() => GameWindow.OpenUI("records") is not null, "the Records screen");
            game.Host.Step();
            Assert.Equal("Games played: 0    Won: 0", Text("Panel/Summary"));
            Assert.Equal($"Daily game of {RecordsDate()}: not played yet", Text("Panel/Daily"));

            game.Click(GameWindow.Find(GameWindow.RequireUI("records"), "Panel/DailyButton"));
            game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.UIName) is not null && GameWindow.PlayScreen().IsPlaying, "the daily game to start");
            var play = GameWindow.PlayScreen();
            // Cutting the prefix off each folder path leaves the bare group id, the form in which
            // the log line, the record store and the Records screen name a group.
            groups = [.. play.GameImagePaths.Select(p => p[GamePlayUICtrl.GroupFolderPrefix.Length..])];
            Assert.Equal(3, groups.Length);
            Assert.Contains($"[Miravel] New daily game of {RecordsDate()} with picture groups {string.Join(',', groups)}", game.Log.Log.Messages(Zelvo.Engine.Logging.LogLevel.Info));
            score = WinGame(game, play);
        }

        using (var game = new GameWindow(mData))
        {
            // The file the first start wrote is read again by a fresh process-wide store.
            Assert.Equal((1, 1), (GameRecords.I.GamesPlayed, GameRecords.I.GamesWon));
            Assert.Equal(score, GameRecords.I.DailyBest(RecordsDate()));
            foreach (var group in groups)
            {
                // The null-forgiving access makes a group with no record fail here too, not only
                // one with fewer stars.
                Assert.Equal(3, GameRecords.I.Group(group)!.Stars);
            }

            game.Click(GameWindow.Find(GameWindow.RequireUI("menu"), "RecordsButton"));
            game.RunUntil(() => GameWindow.OpenUI("records") is not null, "the Records screen");
            game.WaitForFrames(3);
            Assert.Equal("Games played: 1    Won: 1", Text("Panel/Summary"));
            Assert.Equal($"Daily game of {RecordsDate()}: best score {score}", Text("Panel/Daily"));
            foreach (var group in groups)
            {
                // The expected score comes from the store, so this checks that screen and store
                // agree; the total is compared with the counted score above.
                Assert.Contains($"#{group} ★★★ {GameRecords.I.Group(group)!.BestScore}", Text("Panel/GroupsBack/Groups"), StringComparison.Ordinal);
            }

            Shoot(game, "records.png");
        }
    }

    [WindowFact]
    public void The_daily_draw_depends_on_the_date_alone_three_different_groups_of_the_list()
    {
        using var game = new GameWindow(mData);
        // The list argument is Lua source pasted into the chunk, so a caller can pass any
        // expression that yields a table. The math.random() call moves the shared random state on
        // before each draw, so a draw that leaned on it would differ between two calls for one
        // date.
        string Draw(string date, string list = "require(\"Assets/Game/Lua/picture_groups\")") =>
            (string)LuaManager.LuaVM!.DoString($"local f = require(\"Assets/Game/Lua/game/game_flow\"); math.random(); return table.concat(f.DailyGroups({list}, \"{date}\"), \",\")")[0]!;

        var today = Draw("2026-12-26");
        var groups = today.Split(',');
        Assert.Equal(3, groups.Distinct().Count());
        var all = (string)LuaManager.LuaVM!.DoString("return table.concat(require(\"Assets/Game/Lua/picture_groups\"), \",\")")[0]!;
        Assert.All(groups, g => Assert.Contains(g, all.Split(',')));

        // The same day gives the same groups whatever the game's random state and the list's order;
        // the days around it give others.
        Assert.Equal(today, Draw("2026-12-26"));
        // A Lua function called on the spot that copies the list backwards, {1, 2, 3} becoming {3,
        // 2, 1}. It fills a new table because require hands out the same cached one to all
        // callers, and reversing that in place would alter the game's own list.
        var reversed = "(function(l) local r = {} for i = #l, 1, -1 do r[#r + 1] = l[i] end return r end)(require(\"Assets/Game/Lua/picture_groups\"))";
        Assert.Equal(today, Draw("2026-12-26", reversed));
        Assert.NotEqual(today, Draw("2026-12-25"));
        Assert.NotEqual(today, Draw("2026-12-27"));
    }

    [WindowFact]
    public void An_instant_click_on_a_difference_counts()
    {
        Assert.True(XTest.Available, "libXtst.so.6 is missing (install the libxtst6 package).");
        using var game = new GameWindow(mData);
        game.Click(GameWindow.Find(GameWindow.RequireUI("menu"), "Panel/PlayButton"));
        game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.UIName) is not null && GameWindow.PlayScreen().IsPlaying, "the play screen to start");
        game.WaitForPictures();
        var play = GameWindow.PlayScreen();

        // A press and release the X server handles between two frames, as a touchpad's tap sends them.
        var centre = GameWindow.ScreenCentre(TapArea(0));
        // The window's position is its top left corner on the desktop with y going down, while
        // ScreenCentre measures y up from the window's bottom, hence the flip: in a window 720
        // high, a centre at y 700 lies 20 below the top edge.
        var corner = RaylibApi.GetWindowPosition();
        XTest.InstantClick((int)(corner.X + centre.X), (int)(corner.Y + GameWindow.Height - centre.Y));
        game.WaitForFrames(4);

        // Equality with a single hit's score catches both a lost click and one counted twice.
        Assert.Equal(GamePlayUICtrl.ScorePerHit, play.mCurScore);
    }

    public void Dispose() => Directory.Delete(mData, recursive: true);

    /// <summary>
    /// The day is taken from the engine's clock in UTC, not from the machine's local date, and
    /// needs a running host.
    /// </summary>
    private static string RecordsDate() => EngineHost.Current.Clock.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Text(string path) => GameWindow.Find(GameWindow.RequireUI("records"), path).GetComponent<XText>()!.Content;

    private static RectTransform TapArea(int index)
    {
        var imgA = GameWindow.Find(GameWindow.RequireUI(GamePlayUICtrl.UIName), "RectTrans_MainImageRoot/ViewA/ImgA");
        // The whole name is compared, so index 1 does not match an area numbered 10. First throws
        // when no active area has that index.
        return (RectTransform)imgA.Children.First(t => t.GameObject.ActiveSelf && t.GameObject.Name == GamePlayUICtrl.TriggerPrefix + index.ToString(CultureInfo.InvariantCulture));
    }

    // Clicks every difference of every group as they come; returns the score won.
    private static long WinGame(GameWindow game, GamePlayUICtrl play)
    {
        var score = 0L;
        for (var group = 0; group < play.GameImagePaths.Count; group++)
        {
            // Tap areas are looked up under the current picture, so the loop must wait for the
            // game to move on; otherwise it would collect the previous group's areas again.
            game.RunUntil(() => play.mCurImageIndex == group, $"group {group}");
            var imgA = GameWindow.Find(GameWindow.RequireUI(GamePlayUICtrl.UIName), "RectTrans_MainImageRoot/ViewA/ImgA");
            // ToList fixes the set before the first click, as the clicks may change the children
            // or their active state while the loop runs.
            var areas = imgA.Children.Where(t => t.GameObject.ActiveSelf && t.GameObject.Name.StartsWith(GamePlayUICtrl.TriggerPrefix, StringComparison.Ordinal)).Cast<RectTransform>().ToList();
            foreach (var area in areas)
            {
                game.Click(area);
                // The total is counted from the clicks and not read from the game, which gives the
                // caller an independent figure: 15 areas clicked must give 15 times ScorePerHit.
                score += GamePlayUICtrl.ScorePerHit;
            }
        }

        // Returning before the result screen is up would let the caller dispose the game while the
        // win is still being handled.
        game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.ResultUIName) is not null, "the result screen");
        return score;
    }

    private static void Shoot(GameWindow game, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), "zelvo-" + name);
        game.Shoot(path);
        // The pattern rejects an empty variable as well as an unset one; in both cases the picture
        // is only taken and then deleted.
        if (Environment.GetEnvironmentVariable("MIRAVEL_SCREENSHOT_FOLDER") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, name), overwrite: true);
        }

        File.Delete(path);
    }
}
