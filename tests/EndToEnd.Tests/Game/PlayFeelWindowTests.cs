/*
 * Plays the game through simulated mouse, wheel and keyboard input and checks both the play
 * screen's own counters and the pixels of screenshots. A test usually starts with StartGame, acts
 * in steps of 1/60 second, and compares shots taken before and after with ChangedAround. Positions
 * are kept in layout units from a centre and become window pixels only through Screen. Frames
 * count as game time, so timers are read right before the action they measure. TapAreas lists only
 * what is still unfound, so its indexes match those of Differences only until the first find.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Miravel.Games;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Input;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;

namespace Zelvo.EndToEnd.Tests.Game;

/// <summary>
/// How the play screen answers the player in the real window: the computer opponents finding
/// differences beside the player and ranked on the result screen, the miss mark, the tap lock after
/// quick misses, hints, and zoom and pan with taps that land where the zoomed picture shows. The
/// screens are written to the folder named by MIRAVEL_SCREENSHOT_FOLDER when it is set
/// (docs/game-screenshots.sh sets it to docs/).
/// </summary>
public sealed class PlayFeelWindowTests : IDisposable
{
    private const string ScreenshotFolderVariable = "MIRAVEL_SCREENSHOT_FOLDER";
    private const float PixelsPerUnit = GameWindow.Width / 1920f;
    /// <summary>
    /// The step passed to the host, so 60 frames make one second of game time.
    /// </summary>
    private const double Frame = 1.0 / 60;

    // Picture A's centre from the canvas centre at the 1920 x 1080 reference, as the layout puts it.
    private static readonly Vector2 sPictureACentre = new(-460, -30);
    private static readonly Vector2 sPictureBCentre = new(460, -30);

    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own folder, which Dispose
    /// deletes with its screenshots.
    /// </summary>
    private readonly string mShots = Directory.CreateTempSubdirectory("zelvo-feel-shots-").FullName;

    [WindowFact]
    public void The_opponents_find_differences_one_at_a_time_while_the_game_runs_stand_still_while_paused_and_are_ranked_with_the_player()
    {
        using var game = StartGame();
        var play = GameWindow.PlayScreen();
        var strip = play.opponents_strip!;
        var opponents = play.OpponentFound.Count;
        Assert.InRange(opponents, 1, 2);
        Assert.Equal(opponents, strip.Count);
        var cards = Enumerable.Range(0, opponents).Select(i => GameWindow.Find(strip, "Player_npc_" + i)).ToList();
        foreach (var card in cards)
        {
            Assert.Matches(@"^Lv \d+$", GameWindow.Find(card, "Level").GetComponent<Zelvo.Engine.UI.Text>()!.Content);
            Assert.True(GameWindow.Find(card, "Head").GameObject.ActiveSelf, "the card shows the generated head picture");
            Assert.Equal("Found 0", GameWindow.Find(card, "Found").GetComponent<Zelvo.Engine.UI.Text>()!.Content);
        }

        // One find buys time; the opponents' first finds come within ten seconds, one at a time.
        game.Click(TapAreas()[0]);
        // Each frame adds a new array, so the entries keep the counts of their own frame for the
        // comparison of neighbours below.
        var seen = new List<int[]>();
        for (var frame = 0; frame < 600; frame++)
        {
            game.Host.Step();
            seen.Add([.. play.OpponentFound]);
        }

        Assert.All(play.OpponentFound, found => Assert.True(found >= 1, $"an opponent found nothing in ten seconds: {string.Join(", ", play.OpponentFound)}"));
        // Checks each opponent by itself from frame to frame: a count may stay or rise by one, so
        // 1 to 2 passes while 1 to 3 or 2 to 1 fails. Two opponents may still find something in
        // the same frame.
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.All(pair.First.Zip(pair.Second), f => Assert.InRange(f.Second - f.First, 0, 1)));
        for (var i = 0; i < opponents; i++)
        {
            var found = play.OpponentFound[i];
            Assert.Equal(found, strip.GetFound("npc_" + i));
            // The number is held in three places, the play screen, the strip and the card's text,
            // and all three must agree.
            Assert.Equal($"Found {found}", GameWindow.Find(cards[i], "Found").GetComponent<Zelvo.Engine.UI.Text>()!.Content);
        }

        Shoot(game, "play-opponents.png");
        game.Click(TapAreas()[0]); // five more seconds for the wait below

        // Paused, they find nothing; resumed, they go on.
        game.Host.Keyboard.Press(KeyCode.Escape);
        game.Host.Step();
        game.Host.Keyboard.Release(KeyCode.Escape);
        var paused = play.OpponentFound.ToArray();
        // Ten seconds again, the span in which every opponent found something while the game ran,
        // so unchanged counts show the pause and not a slow opponent.
        game.Host.Step(frames: 600, seconds: Frame);
        Assert.Equal(paused, play.OpponentFound);
        game.Click(GameWindow.Find(GameWindow.RequireUI(GamePlayUICtrl.PauseUIName), "Panel/Resume"));
        game.RunUntil(() => play.OpponentFound.Sum() > paused.Sum(), "an opponent's next find after the pause", maxFrames: 600);

        // A hint, then every difference of every group: the win ranks the player among them.
        game.Click(GameWindow.Find(GameWindow.RequireUI(GamePlayUICtrl.UIName), "TopBar/btn_Hint"));
        Assert.Equal(1, play.HintsUsed);
        var groups = play.GameImagePaths.Count;
        for (var group = 0; group < groups; group++)
        {
            // The areas may be read only once the index has moved on, or the clicks would go to
            // the finished group. In the first group two differences are already found, and
            // TapAreas leaves them out.
            game.RunUntil(() => play.mCurImageIndex == group, "the next group");
            foreach (var area in TapAreas())
            {
                game.Click(area);
            }
        }

        // Waits for the play screen to be gone as well, so the ranking is read after the change of
        // screens is complete.
        game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.ResultUIName) is not null && GameWindow.OpenUI(GamePlayUICtrl.UIName) is null, "the result screen");
        game.Host.Step();
        var ranking = GameWindow.Find(GameWindow.RequireUI(GamePlayUICtrl.ResultUIName), "Panel/Ranking");
        Assert.True(ranking.GameObject.ActiveSelf, "the result screen shows the ranking");
        var lines = ranking.GetComponent<XText>()!.Content.Split('\n');
        Assert.Equal("Ranking", lines[0]);
        Assert.Equal("Hints used: 1", lines[^1]);
        // The heading and the hints line are taken off: with two opponents the text has five
        // lines, of which three are ranked players.
        Assert.Equal(opponents + 1, lines.Length - 2);
        var logged = Assert.Single(game.Log.Log.Messages(LogLevel.Info), m => m.StartsWith("[Miravel] Ranking: ", StringComparison.Ordinal));
        // Keeps what stands between the prefix and the first semicolon, one entry per player. The
        // score is whatever follows an entry's last space, so the rest of the entry may contain
        // spaces too.
        var ranked = logged["[Miravel] Ranking: ".Length..logged.IndexOf(';', StringComparison.Ordinal)].Split(", ");
        var scores = ranked.Select(r => long.Parse(r[(r.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(scores.OrderDescending(), scores);
        // The player's entry is found by the word "you" and must end in the play screen's final
        // score, which ties the log to the game just played.
        Assert.Contains(ranked, r => r.Contains(" you ", StringComparison.Ordinal) && r.EndsWith(" " + play.mCurScore.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.Equal(opponents + 1, ranked.Length);
        Shoot(game, "game-ranking.png");
    }

    [WindowFact]
    public void A_tap_that_finds_nothing_leaves_a_fading_miss_mark_where_it_landed_and_changes_neither_score_nor_clock()
    {
        using var game = StartGame();
        var play = GameWindow.PlayScreen();
        // An offset from the picture's centre in layout units, so the same value serves to aim the
        // tap and to check the mark's anchored position.
        var away = GameWindow.AwayFromDifferences(Differences(play.GameImagePaths[0]));
        var point = Screen(sPictureACentre + away);
        var before = Shoot(game, "before-miss.png", docs: false);
        // Read after the screenshot, so that only the click's own frames lie between this value
        // and the later check.
        var (timer, shown) = (play.mCurTimer, play.mCurTimer_show);

        game.ClickAt(point);

        // Three frames of the click, and nothing added.
        Assert.Equal((0, 0, 1), (play.mCurScore, play.FoundInGame, play.Misses));
        // Three frames take 0.05 seconds off the clock; a time penalty for the miss would show as
        // a larger drop.
        Assert.Equal(timer - (3 * Frame), play.mCurTimer, 3);
        Assert.Equal(shown, play.mCurTimer_show);
        var mark = Assert.Single(PictureA().Children, c => c.GameObject.ActiveSelf && c.GameObject.Name == GamePlayUICtrl.MissMarkName);
        Assert.True(Vector2.Distance(away, ((RectTransform)mark).AnchoredPosition) < 1f, $"the miss mark is at {((RectTransform)mark).AnchoredPosition}, not where the tap landed ({away})");
        // The square around the tap is 60 by 60 pixels at most, and more than 100 of its 3600 must
        // differ from the shot taken before.
        Assert.True(ChangedAround(before, Shoot(game, "play-miss.png"), point, 30) > 100, "the miss mark does not show where the tap landed");

        // 45 frames are three quarters of a second, by which time the mark has to be gone.
        game.Host.Step(frames: 45, seconds: Frame);
        Assert.DoesNotContain(PictureA().Children, c => c.GameObject.ActiveSelf && c.GameObject.Name == GamePlayUICtrl.MissMarkName);
        Assert.False(play.IsLocked);
    }

    [WindowFact]
    public void Three_misses_within_two_seconds_lock_the_taps_for_a_second_behind_a_visible_lock()
    {
        using var game = StartGame();
        var play = GameWindow.PlayScreen();
        var away = Screen(sPictureACentre + GameWindow.AwayFromDifferences(Differences(play.GameImagePaths[0])));
        var lockObject = GameWindow.Find(GameWindow.RequireUI(GamePlayUICtrl.UIName), "RectTrans_MainImageRoot/go_lock").GameObject;

        // Two misses a second apart stay unlocked; the third within two seconds locks.
        game.ClickAt(away);
        game.Host.Step(frames: 60, seconds: Frame);
        game.ClickAt(away);
        Assert.False(play.IsLocked);
        // Taken between the second and the third miss, so the lock is the change to look for in
        // the next shot.
        var before = Shoot(game, "before-lock.png", docs: false);
        game.ClickAt(away);
        Assert.True(play.IsLocked);
        Assert.True(lockObject.ActiveSelf);
        var locked = Shoot(game, "play-locked.png", docs: false);
        // Looks near the canvas centre, between the two pictures, whose centres lie 460 units to
        // either side.
        Assert.True(ChangedAround(before, locked, Screen(new Vector2(0, -10)), 40) > 500, "the lock does not show over the pictures");
        var timer = play.mCurTimer;

        // A tap on a difference while locked finds nothing.
        var areas = TapAreas();
        game.Click(areas[0]);
        Assert.Equal(0, play.mCurScore);
        // The area stays active, which lets the same area be clicked again once the lock has
        // ended.
        Assert.True(areas[0].GameObject.ActiveSelf, "a locked tap found a difference");
        Assert.Equal(timer - (3 * Frame), play.mCurTimer, 3);

        // A second after the lock began the taps count again.
        game.Host.Step(frames: 50, seconds: Frame);
        // The locked click's three frames count too, so at least 53 frames have passed and the
        // lock still holds. The ten frames that follow bring it to at least 63, past the 60 of a
        // full second.
        Assert.True(play.IsLocked);
        game.Host.Step(frames: 10, seconds: Frame);
        Assert.False(play.IsLocked);
        Assert.False(lockObject.ActiveSelf);
        game.Click(areas[0]);
        Assert.Equal(GamePlayUICtrl.ScorePerHit, play.mCurScore);
    }

    [WindowFact]
    public void A_hint_rings_an_unfound_difference_for_two_seconds_three_times_a_game()
    {
        using var game = StartGame();
        var play = GameWindow.PlayScreen();
        var differences = Differences(play.GameImagePaths[0]);
        var hintButton = GameWindow.Find(GameWindow.RequireUI(GamePlayUICtrl.UIName), "TopBar/btn_Hint");
        Assert.Equal("Hint (3)", play.txt_hint!.Content);

        // One found first: the hints ring only the others.
        game.Click(TapAreas()[0]);
        for (var hint = 1; hint <= GamePlayUICtrl.HintsPerGame; hint++)
        {
            var before = Shoot(game, $"before-hint-{hint}.png", docs: false);
            game.Click(hintButton);
            var index = play.HintedIndex;
            // Index 0 was found before the loop and -1 stands for no hint, so a valid hint starts
            // at 1.
            Assert.InRange(index, 1, differences.Length - 1);
            var ring = (RectTransform)Assert.Single(PictureA().Children, c => c.GameObject.ActiveSelf && c.GameObject.Name == GamePlayUICtrl.HintPrefix + index);
            // HintedIndex counts in the order of the info file, so it picks the expected position
            // directly.
            Assert.Equal(differences[index], ring.AnchoredPosition);
            Assert.Equal($"Hint ({GamePlayUICtrl.HintsPerGame - hint})", play.txt_hint.Content);
            var shown = Shoot(game, hint == 1 ? "play-hint.png" : $"hint-{hint}.png", docs: hint == 1);
            Assert.True(ChangedAround(before, shown, Screen(sPictureACentre + differences[index]), 70) > 300, "the hint's ring does not show over its difference");

            // Gone after its two seconds.
            game.Host.Step(frames: 120, seconds: Frame);
            // The 120 frames are the hint's two seconds; the index goes back to -1 and the ring is
            // no longer active.
            Assert.Equal(-1, play.HintedIndex);
            Assert.DoesNotContain(PictureA().Children, c => c.GameObject.ActiveSelf && c.GameObject.Name.StartsWith(GamePlayUICtrl.HintPrefix, StringComparison.Ordinal));
            game.Click(TapAreas()[0]); // keeps the clock going
        }

        game.Click(hintButton);
        // One click more than the game allows: the used count stays at its limit and no ring is
        // started.
        Assert.Equal((GamePlayUICtrl.HintsPerGame, -1), (play.HintsUsed, play.HintedIndex));
    }

    /// <summary>
    /// Each row gives the wheel notches, the pointer's offset from the difference in layout units,
    /// the size of the drag per axis and the picture worked on. A drag of zero on both axes skips
    /// the drag part.
    /// </summary>
    [WindowTheory]
    [InlineData(1, 0f, 0f, 0f, 0f, false)]
    [InlineData(3, 30f, -20f, 0f, 0f, false)]
    [InlineData(4, -25f, 15f, 60f, -40f, false)]
    [InlineData(9, 10f, 10f, -70f, 35f, false)] // past 3x: held at 3x
    [InlineData(2, 20f, -10f, 50f, 30f, true)] // zoomed and dragged on picture B
    public void Zoomed_and_panned_pictures_take_a_tap_where_the_difference_shows_under_the_pointer(int notches, float offsetX, float offsetY, float dragX, float dragY, bool onB)
    {
        using var game = StartGame();
        var play = GameWindow.PlayScreen();
        var differences = Differences(play.GameImagePaths[0]);
        // The difference closest to the picture's centre is chosen, since offsets grow with the
        // zoom and one near the edge could leave the view.
        var target = Array.IndexOf(differences, differences.MinBy(d => d.Length()));
        var centre = onB ? sPictureBCentre : sPictureACentre;

        // The wheel turns with the pointer near the difference: the picture's point under the
        // pointer stays under it.
        var anchor = Screen(centre + differences[target] + new Vector2(offsetX, offsetY));
        game.Host.Pointer.MoveTo(anchor);
        game.Host.Step();
        for (var i = 0; i < notches; i++)
        {
            game.Host.Pointer.Scroll(anchor, 1);
            game.Host.Step();
        }

        // Each notch multiplies the zoom by 1.25: three give about 1.95 and four about 2.44. Nine
        // would give about 7.45, so the maximum applies.
        var zoom = Math.Min(PictureZoom.MaxZoom, MathF.Pow(GamePlayUICtrl.ZoomStep, notches));
        Assert.Equal(zoom, play.Zoom.Zoom, 3);
        // The pointer's place relative to the picture's centre, in layout units. A view point is
        // the picture point times zoom plus pan, so a point at (100, 40) zoomed to 1.25 needs a
        // pan of (-25, -10) to stay put.
        var underPointer = (anchor - Screen(centre)) / PixelsPerUnit;
        Assert.True(Vector2.Distance(play.Zoom.ToView(differences[target] + new Vector2(offsetX, offsetY)), underPointer) < 0.5f,
            "the picture's point under the pointer moved while zooming");

        // A drag pans both pictures and taps nothing; it brings the difference toward the middle, which
        // the zoomed picture has room for.
        if (dragX != 0 || dragY != 0)
        {
            var panBefore = play.Zoom.Pan;
            // The row gives only the size of the drag; its direction is always against the
            // pointer's side of the centre. With the pointer at x = -50, a dragX of 60 moves the
            // picture 60 units to the right.
            var drag = new Vector2(-MathF.Sign(underPointer.X) * Math.Abs(dragX), -MathF.Sign(underPointer.Y) * Math.Abs(dragY));
            var to = anchor + (drag * PixelsPerUnit);
            game.Host.Pointer.Press(anchor);
            game.Host.Step();
            // The pointer covers the way in quarters, one per frame with the button held, so the
            // screen sees a movement and not a jump.
            for (var step = 1; step <= 4; step++)
            {
                game.Host.Pointer.MoveTo(Vector2.Lerp(anchor, to, step / 4f));
                game.Host.Step();
            }

            game.Host.Pointer.Release(to);
            game.Host.Step();
            Assert.True(Vector2.Distance(panBefore + drag, play.Zoom.Pan) < 0.5f, $"the drag panned to {play.Zoom.Pan}, not by {drag} from {panBefore}");
            // Letting go after a drag must count neither as a find nor as a miss.
            Assert.Equal((0, 0), (play.mCurScore, play.Misses));
        }

        // Both pictures show the same zoomed view, and the difference where the zoom puts it.
        var (z, pan) = (play.Zoom.Zoom, play.Zoom.Pan);
        // Worked out on picture A even when the zooming was done over B, because both pictures
        // share one zoom and pan and the tap that follows goes to A.
        var expected = Screen(sPictureACentre + (differences[target] * z) + pan);
        foreach (var picture in new[] { PictureA(), PictureB() })
        {
            Assert.Equal(new Vector3(z, z, 1), picture.LocalScale);
        }

        // Nothing has been found yet, so the areas still line up with the differences and target
        // fits both lists.
        var area = TapAreas()[target];
        Assert.True(Vector2.Distance(expected, GameWindow.ScreenCentre(area)) < 0.5f, $"the tap area shows at {GameWindow.ScreenCentre(area)}, not at {expected}");
        if (notches == 4)
        {
            game.WaitForPictures();
            Shoot(game, "play-zoomed.png");
        }

        // A tap just off the difference's centre, where the zoomed picture shows it, finds it.
        game.ClickAt(expected + (new Vector2(25, -20) * PixelsPerUnit));
        Assert.Equal(GamePlayUICtrl.ScorePerHit, play.mCurScore);
        Assert.False(area.GameObject.ActiveSelf);
    }

    [WindowFact]
    public void Plus_and_minus_zoom_around_the_pointer_and_a_new_group_starts_unzoomed()
    {
        using var game = StartGame();
        var play = GameWindow.PlayScreen();
        var pointer = Screen(sPictureACentre + new Vector2(200, 100));
        game.Host.Pointer.MoveTo(pointer);
        game.Host.Step();

        // The last entry presses minus at zoom 1 and expects 1 again, the lower limit. Each key is
        // down for one frame and up for the next, so an entry counts as one press.
        foreach (var (key, zoom) in new[] { (KeyCode.Equals, 1.25f), (KeyCode.KeypadPlus, 1.5625f), (KeyCode.Minus, 1.25f), (KeyCode.KeypadMinus, 1f), (KeyCode.Minus, 1f) })
        {
            game.Host.Keyboard.Press(key);
            game.Host.Step();
            game.Host.Keyboard.Release(key);
            game.Host.Step();
            Assert.Equal(zoom, play.Zoom.Zoom, 3);
        }

        // The group's last difference found zoomed in on it.
        var areas = TapAreas();
        // The zoom is back at 1 here. One area is left over so that the group stays open for the
        // zoomed find.
        foreach (var area in areas.SkipLast(1))
        {
            game.Click(area);
        }

        // Zooming keeps the point under the pointer in place, so the last area stays in view to be
        // clicked.
        game.Host.Pointer.MoveTo(GameWindow.ScreenCentre(areas[^1]));
        game.Host.Step();
        game.Host.Keyboard.Press(KeyCode.Equals);
        game.Host.Step();
        game.Host.Keyboard.Release(KeyCode.Equals);
        Assert.Equal(GamePlayUICtrl.ZoomStep, play.Zoom.Zoom, 3);
        game.Click(areas[^1]);

        game.RunUntil(() => play.mCurImageIndex == 1, "the second group");
        // The group was left zoomed in, so both values must have been reset by the change of
        // group.
        Assert.Equal((1f, Vector2.Zero), (play.Zoom.Zoom, play.Zoom.Pan));
        Assert.Equal(Vector3.One, PictureA().LocalScale);
    }

    public void Dispose() => Directory.Delete(mShots, recursive: true);

    /// <summary>
    /// Returns with the clock already running and the first group's pictures loaded, so screenshots
    /// can be compared at once. The caller owns the window and has to dispose it.
    /// </summary>
    private static GameWindow StartGame()
    {
        var game = new GameWindow();
        game.Click(GameWindow.Find(GameWindow.RequireUI("menu"), "Panel/PlayButton"));
        game.RunUntil(() => GameWindow.OpenUI(GamePlayUICtrl.UIName) is not null && GameWindow.PlayScreen().IsPlaying, "the play screen to start");
        game.WaitForPictures();
        return game;
    }

    // A point at the reference layout's units from the canvas centre, in window pixels.
    private static Vector2 Screen(Vector2 units) => new Vector2(GameWindow.Width / 2f, GameWindow.Height / 2f) + (units * PixelsPerUnit);

    private static RectTransform PictureA() => GameWindow.Find(GameWindow.RequireUI(GamePlayUICtrl.UIName), "RectTrans_MainImageRoot/ViewA/ImgA");

    private static RectTransform PictureB() => GameWindow.Find(GameWindow.RequireUI(GamePlayUICtrl.UIName), "RectTrans_MainImageRoot/ViewB/ImgB");

    /// <summary>
    /// A found area is inactive and drops out, so the first entry is the next unfound difference.
    /// The suffix is compared as a number, which keeps 10 after 2.
    /// </summary>
    private static List<RectTransform> TapAreas() =>
        PictureA().Children
            .Where(t => t.GameObject.ActiveSelf && t.GameObject.Name.StartsWith(GamePlayUICtrl.TriggerPrefix, StringComparison.Ordinal))
            .OrderBy(t => int.Parse(t.GameObject.Name.AsSpan(GamePlayUICtrl.TriggerPrefix.Length), CultureInfo.InvariantCulture))
            .Cast<RectTransform>()
            .ToList();

    private static Vector2[] Differences(string groupFolder)
    {
        using var info = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AppBuild.Repository, "content", groupFolder, GamePlayUICtrl.InfoFile)));
        return info.RootElement.GetProperty("Infos").EnumerateArray()
            .Select(d => new Vector2(d.GetProperty("x").GetInt32(), d.GetProperty("y").GetInt32()))
            .ToArray();
    }

    // Pixels that changed within `half` pixels of a window point (from the lower-left).
    private static int ChangedAround(Picture before, Picture after, Vector2 point, int half)
    {
        // Window points count y from the bottom while picture rows count from the top: a point at
        // y = 100 lies in row Height - 100.
        var (cx, cy) = ((int)point.X, GameWindow.Height - (int)point.Y);
        var changed = 0;
        // The square is cut off at the window's edges, so a point near a border compares fewer
        // pixels and never reads outside the picture.
        for (var y = Math.Max(0, cy - half); y < Math.Min(GameWindow.Height, cy + half); y++)
        {
            for (var x = Math.Max(0, cx - half); x < Math.Min(GameWindow.Width, cx + half); x++)
            {
                changed += Picture.Near(before[x, y], after[x, y], tolerance: 24) ? 0 : 1;
            }
        }

        return changed;
    }

    private Picture Shoot(GameWindow game, string name, bool docs = true)
    {
        var path = Path.Combine(mShots, name);
        var picture = game.Shoot(path);
        // The pattern rejects an unset and an empty variable alike. Shots that serve only as a
        // comparison pass docs as false and stay in the temporary folder.
        if (docs && Environment.GetEnvironmentVariable(ScreenshotFolderVariable) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, name), overwrite: true);
        }

        return picture;
    }
}
