/*
 * Plays games on the real play screen in a PlayWorld and checks its fields, labels, picture
 * children, log lines, sent results and VFS use counts. Open shows the screen without ticking it,
 * and the game begins in the first frame after that; Start also runs that frame. Tap lets a frame
 * pass after the tap, while TapInFrame does not, so the expected clock values depend on which one
 * a test uses. Picture uses are counted per file, and a finished game must bring them back to
 * zero.
 */
using System.Numerics;
using Zelvo;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;

namespace Miravel.Games.Tests.GamePlay;

/// <summary>The play screen over the real framework: groups, taps, the clock, results, VFS uses and failures.</summary>
public sealed class GamePlayUICtrlTests
{
    /// <summary>
    /// Length in seconds of a frame stepped without a time; expected clock values subtract one for
    /// each such frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void Opening_shows_the_first_group_on_both_pictures_with_a_tap_area_over_each_difference()
    {
        using var world = new PlayWorld();
        var param = new GamePlayUIOpenParam { Img_IDs = "two,one" };
        param.AddNPC("Ana", "head_1", 3);
        param.AddNPC("Bo", "head_2", 5);
        var screen = world.Open(param);
        // Checked before the first tick: these three stay hidden until the game needs them.
        Assert.Equal((false, false, false), (screen.go_trigger!.ActiveSelf, screen.go_tick_tpl!.ActiveSelf, screen.go_error!.ActiveSelf));

        world.Host.Step();

        // The opponents show in the strip; this content has no head pictures, so each card says why it shows an initial.
        const string noHead = "[Miravel.Games] No head picture at Assets/Arts/Heads/head_";
        // SkipWhile drops the framework's startup lines and Where the two head picture lines,
        // which are counted on their own below; what remains must match in full and in order.
        Assert.Equal(["喵呜", "NPC数量：2", "xstart", "来 ♂，准备游戏", "当前组共有不同标记数：2"],
            world.Log.AllMessages.SkipWhile(m => m != "喵呜").Where(m => !m.StartsWith(noHead, StringComparison.Ordinal)));
        Assert.Equal(2, world.Log.AllMessages.Count(m => m.StartsWith(noHead, StringComparison.Ordinal)));
        Assert.Equal(2, screen.opponents_strip!.Count);
        Assert.Equal([0, 0], screen.OpponentFound);
        Assert.Equal(["Assets/Arts/GameImages/two", "Assets/Arts/GameImages/one"], screen.GameImagePaths);
        Assert.Equal((0, 0, true), (screen.mCurImageIndex, screen.mCurScore, screen.IsPlaying));

        // One frame into the first 15 seconds.
        Assert.Equal(("1/2", "14", "0"), (screen.txt_count!.Content, screen.txt_timer!.Content, screen.txt_score!.Content));
        Assert.NotNull(screen.img_a!.Sprite);
        Assert.NotNull(screen.img_b!.Sprite);
        Assert.NotSame(screen.img_a.Sprite, screen.img_b.Sprite);

        // The same tap areas on both pictures, centred on the differences; only picture A's listen.
        foreach (var (picture, listeners) in new[] { (screen.img_a, 1), (screen.img_b, 0) })
        {
            Assert.Equal(["trigger_0", "trigger_1"], PlayWorld.Shown(picture.Transform));
            for (var i = 0; i < PlayContent.TwoDifferences.Length; i++)
            {
                var area = PlayWorld.LastNamed(picture.Transform, "trigger_" + i)!;
                var rect = (RectTransform)area.Transform;
                var (x, y) = PlayContent.TwoDifferences[i];
                // A difference's coordinates are offsets from the picture's centre, so they must
                // equal the anchored position unchanged.
                Assert.Equal((new Vector2(x, y), new Vector2(120, 120)), (rect.AnchoredPosition, rect.Rect.Size));
                // Picture B's areas exist but carry no listener, so a tap there reaches nothing.
                Assert.Equal(listeners, area.GetComponent<XButton>()!.OnClick.ListenerCount);
            }
        }
    }

    [Fact]
    public void A_found_difference_scores_20_adds_5_seconds_and_marks_both_pictures_once_however_often_it_is_tapped()
    {
        using var world = new PlayWorld();
        var screen = world.Start("two,one");

        // Twice in one frame: the second tap comes before the tap area is gone.
        PlayWorld.TapInFrame(screen, 1);
        // A second score here would give 40 points and 10 extra seconds.
        PlayWorld.TapInFrame(screen, 1);
        world.Host.Step();

        Assert.Equal(20, screen.mCurScore);
        // 15 s plus the 5 s bonus, less one frame in Start and one in the Step above: about 19.97
        // s.
        Assert.Equal(15f + 5f - 2 * Frame, screen.mCurTimer, 3);
        Assert.Single(world.Log.AllMessages, "点到了有效的位置:1");
        foreach (var picture in new[] { screen.img_a!, screen.img_b! })
        {
            // The found difference's tap area gives way to a ring on both pictures, though just
            // picture A was tapped.
            Assert.Equal(["trigger_0", "tick_1"], PlayWorld.Shown(picture.Transform));
            var tick = (RectTransform)PlayWorld.LastNamed(picture.Transform, "tick_1")!.Transform;
            Assert.Equal((new Vector2(40, -10), new Vector2(110, 110)), (tick.AnchoredPosition, tick.Rect.Size));
        }

        Assert.Equal(("1/2", "Found 1 / 2"), (screen.txt_count!.Content, screen.txt_found!.Content));

        // The score counts up to its value rather than jumping there.
        Assert.InRange(int.Parse(screen.txt_score!.Content, System.Globalization.CultureInfo.InvariantCulture), 1, 19);
        world.Host.Step(0.5);
        Assert.Equal("20", screen.txt_score.Content);
    }

    [Fact]
    public void The_timer_shows_whole_seconds_takes_a_hit_in_at_the_next_change_and_loses_below_one_second()
    {
        using var world = new PlayWorld();
        var screen = world.Start(PlayContent.Four);
        var panel = screen.txt_timer!.Transform.Parent!.GameObject.GetComponent<Zelvo.Engine.UI.Image>()!;
        // Taken while plenty of time is left, as the colour that the warning is compared with.
        var calm = panel.Color;
        // Leaves 6.4 s on the clock, still above the five-second warning.
        world.Host.Step(screen.mCurTimer - 6.4);
        Assert.Equal(("6", calm), (screen.txt_timer.Content, panel.Color));
        world.Host.Step(4.0);
        Assert.Equal("2", screen.txt_timer!.Content);

        // The last five seconds: the clock turns red and beats.
        Assert.NotEqual(calm, panel.Color);
        Assert.True(panel.Color.R > 0.8f && panel.Color.G < 0.4f, $"the clock's panel is {panel.Color}, not red");
        Assert.NotEqual(System.Numerics.Vector3.One, panel.Transform.LocalScale);

        PlayWorld.TapInFrame(screen, 0);
        // 2.4 s plus 5 s is 7.4 s. The whole second kept in mCurTimer_show is 7 at once, but the
        // label still reads 2.
        Assert.Equal((7.4f, 7, "2"), (MathF.Round(screen.mCurTimer, 3), screen.mCurTimer_show, screen.txt_timer.Content));
        world.Host.Step(0.3);
        // 7.1 s is still whole second 7, equal to mCurTimer_show, so the label is not rewritten;
        // at 6.9 s the number changes and the label catches up with 6.
        Assert.Equal("2", screen.txt_timer.Content);
        world.Host.Step(0.2);
        Assert.Equal("6", screen.txt_timer.Content);

        world.Host.Step(screen.mCurTimer - 1.05);
        Assert.Equal(("1", true), (screen.txt_timer.Content, screen.IsPlaying));
        Assert.Empty(world.Results);
        // Goes from 1.05 s to 0.95 s. The game is lost as soon as the whole second reaches 0, not
        // when the time itself does.
        world.Host.Step(0.1);
        Assert.Equal(("0", false), (screen.txt_timer.Content, screen.IsPlaying));
        var result = Assert.Single(world.Results);
        // One hit made 20 points, and a loss sends half of them; mCurScore itself keeps 20.
        Assert.Equal(("", false, 10L), (result.PlayerName, result.WinGame, result.Score));

        // The screen closes at the end of that frame; a tap in between finds the game over.
        PlayWorld.TapInFrame(screen, 1);
        world.Host.Step();
        Assert.Equal(20, screen.mCurScore);
        Assert.Single(world.Results);
        Assert.False(world.PlayScreenOpen);
    }

    /// <summary>
    /// Tap indexes start again at 0 with each group, so the last 0 in the second case is group
    /// "one"'s difference. Three of four differences make 60 points, halved to 30 by the loss. A
    /// group without differences does not count as finished: it is lost on time with 0.
    /// </summary>
    [Theory]
    [InlineData("one", new[] { 0 }, true, 20)]
    [InlineData("two,one", new[] { 0, 1, 0 }, true, 60)]
    [InlineData("four", new[] { 0, 1, 2 }, false, 30)]
    [InlineData("none", new int[0], false, 0)]
    public void A_game_sends_one_result_won_in_full_or_lost_with_half_the_score_and_closes(string ids, int[] taps, bool won, long score)
    {
        using var world = new PlayWorld();
        var screen = world.Start(ids);
        foreach (var index in taps)
        {
            world.Tap(screen, index);
        }

        // Runs after a win as well, so a clock that went on counting would show up as a second
        // result.
        world.RunOut();
        world.Host.Step();

        var result = Assert.Single(world.Results);
        Assert.Equal(("", won, score), (result.PlayerName, result.WinGame, result.Score));
        Assert.False(world.PlayScreenOpen);
        Assert.Equal(won ? "所有图都完了" : null, world.Log.AllMessages.LastOrDefault(m => m == "所有图都完了"));
    }

    [Fact]
    public void The_next_group_is_loaded_while_the_one_before_it_shows_so_moving_on_loads_nothing()
    {
        using var world = new PlayWorld();
        var screen = world.Start("two,one");
        string[] pictures = ["two/a.png", "two/b.png", "one/a.png", "one/b.png"];
        int[] Uses() => [.. pictures.Select(p => world.UseNum("Assets/Arts/GameImages/" + p))];
        // Both groups are held from the first frame on, one use for each picture.
        Assert.Equal([1, 1, 1, 1], Uses());
        // The description file is needed just while the group is being read, so its use has
        // already been given back.
        Assert.Equal(0, world.UseNum("Assets/Arts/GameImages/one/info.json"));

        // Bundles nobody uses are closed first, so a load at the switch would have to open one again.
        world.VFS.GC();
        var opened = world.VFS.LoadedBundles.Count;
        var (firstA, firstB) = (screen.img_a!.Sprite, screen.img_b!.Sprite);
        world.Tap(screen, 0);
        world.Tap(screen, 1);

        // The same number of open bundles means that the switch opened none.
        Assert.Equal(opened, world.VFS.LoadedBundles.Count);
        // Moving on gives back the first group's pictures and keeps the second's without using
        // them twice.
        Assert.Equal([0, 0, 1, 1], Uses());
        Assert.Equal((1, "2/2"), (screen.mCurImageIndex, screen.txt_count!.Content));
        // A new group starts from a fresh 15 s; the bonus seconds and time left from the first
        // group are not carried over.
        Assert.Equal(15f - Frame, screen.mCurTimer, 3);

        // Both pictures show the new group: its own sprites and its one tap area, the first group's rings gone.
        Assert.NotSame(firstA, screen.img_a.Sprite);
        Assert.NotSame(firstB, screen.img_b.Sprite);
        Assert.NotSame(screen.img_a.Sprite, screen.img_b.Sprite);
        foreach (var picture in new[] { screen.img_a, screen.img_b })
        {
            Assert.Equal(["trigger_0"], PlayWorld.Shown(picture.Transform));
        }

        world.Host.Step();
        // Counted one frame later, when the removed rings have left the hierarchy and not merely
        // stopped showing.
        Assert.Equal((1, 1), (screen.img_a.Transform.ChildCount, screen.img_b.Transform.ChildCount));
        // The log ends with the switch: finished, moving on, one difference in the new group, and
        // no line after that.
        Assert.Equal(["全点完了", "切下一组图", "当前组共有不同标记数：1"], world.Log.AllMessages.SkipWhile(m => m != "全点完了"));
    }

    [Fact]
    public void Closing_with_btn_Close_ends_the_game_without_a_result_and_gives_every_use_back()
    {
        using var world = new PlayWorld();
        var screen = world.Start("two,one");
        var close = Assert.IsType<XButton>(screen.entity!.GetInjectObject("btn_Close")!.Object);

        close.OnClick.Invoke();
        world.Host.Step();
        // Thirty seconds are twice the starting clock, so a game still running behind the closed
        // screen would have sent its loss by now.
        world.Host.Step(30, 1.0);

        Assert.False(world.PlayScreenOpen);
        Assert.Empty(world.Results);
        Assert.All(PlayContent.Pictures, p => Assert.Equal(0, world.UseNum(p)));
        // The screen's own prefab is counted too, not just the pictures.
        Assert.Equal(0, world.UseNum("Assets/UI/Gameplay/Gameplay.prefab"));
    }

    [Fact]
    public void Twenty_games_ended_every_way_leave_no_picture_uses_behind()
    {
        using var world = new PlayWorld();
        // The two taps finish group "two" each time, so a game ends with "one" on screen or later,
        // after a switch has already given uses back and taken others.
        for (var game = 0; game < 20; game++)
        {
            var screen = world.Start("two,one,four");
            world.Tap(screen, 0);
            world.Tap(screen, 1);
            switch (game % 4)
            {
                case 0:
                    foreach (var index in new[] { 0, 0, 1, 2, 3 })
                    {
                        // The first 0 finishes "one" and the remaining 0 to 3 finish "four", which
                        // wins the game.
                        world.Tap(screen, index);
                    }

                    break;
                case 1:
                    ((XButton)screen.entity!.GetInjectObject("btn_Close")!.Object!).OnClick.Invoke();
                    break;
            }

            world.RunOut();
            // Takes the result screen away so that it does not pile up over the next game.
            UIKit.I.CloseUI(GamePlayUICtrl.ResultUIName);
            world.Host.Step();
            Assert.False(world.PlayScreenOpen);
        }

        // Of 20 games, 5 are won, 5 closed by the button and 10 lost on time; the closed ones send
        // nothing, which leaves 15.
        Assert.Equal(15, world.Results.Count);
        Assert.Equal(5, world.Results.Count(r => r.WinGame));
        Assert.All(PlayContent.Pictures, p => Assert.Equal(0, world.UseNum(p)));
    }

    [Fact]
    public void Without_picture_groups_the_first_tick_fails_with_没有配置图组_and_no_game_starts()
    {
        using var world = new PlayWorld();
        var screen = world.Open(new GamePlayUIOpenParam());

        // Opening succeeds; the missing groups are noticed in the first tick, and the exception
        // comes out of Step.
        var failure = Assert.Throws<InvalidOperationException>(() => world.Host.Step());
        Assert.Equal("没有配置图组", failure.Message);
        Assert.Equal(["System.InvalidOperationException: 没有配置图组"], world.TakeErrors());

        // Twenty more frames must neither throw again nor end in a loss, although they last longer
        // than a game's 15 s.
        world.Host.Step(20, 1.0);
        Assert.Empty(world.Results);
        // The label keeps 15 and picture A has no children, so neither the clock nor a group was
        // started.
        Assert.Equal((false, "15", 0), (screen.IsPlaying, screen.txt_timer!.Content, screen.img_a!.Transform.ChildCount));
        Assert.Null(screen.img_a.Sprite);
    }

    [Fact]
    public void An_empty_id_list_plays_one_group_from_the_group_folder_itself()
    {
        using var world = new PlayWorld();
        var screen = world.Start("");

        // No group name follows the folder, so the pictures are taken straight from it, as the use
        // of a.png below shows.
        Assert.Equal(["Assets/Arts/GameImages/"], screen.GameImagePaths);
        Assert.Equal("1/1", screen.txt_count!.Content);
        Assert.Equal(["trigger_0"], PlayWorld.Shown(screen.img_a!.Transform));
        Assert.Equal(1, world.UseNum("Assets/Arts/GameImages/a.png"));
    }

    /// <summary>
    /// A null score stands for no result at all, and 20 for a win on group "one". The path is the
    /// text expected in the error line: lower-case for a missing picture, in its given case for a
    /// malformed info.json.
    /// </summary>
    [Theory]
    [InlineData("missing", "assets/arts/gameimages/missing/a.png", null)]
    [InlineData("bad", "Assets/Arts/GameImages/bad/info.json", null)]
    [InlineData("one,missing", "assets/arts/gameimages/missing/a.png", 20L)]
    [InlineData("one,bad", "Assets/Arts/GameImages/bad/info.json", 20L)]
    [InlineData("missing,one", "assets/arts/gameimages/missing/a.png", 20L)]
    public void A_group_with_a_missing_picture_or_a_malformed_info_json_is_logged_with_its_path_and_skipped(string ids, string path, long? score)
    {
        // With rethrow off, a failing group cannot break out of Step, and the test can follow how
        // the game goes on.
        using var world = new PlayWorld(rethrow: false);
        var screen = world.Start(ids);
        if (ids.Contains("one", StringComparison.Ordinal))
        {
            // The broken group is skipped, so group one is on screen; finding its one difference
            // wins, there being no group left to move on to.
            Assert.Equal(["trigger_0"], PlayWorld.Shown(screen.img_a!.Transform));
            world.Tap(screen, 0);
        }

        world.Host.Step();
        world.Host.Step();
        // Exactly one line: a broken group is reported once and not tried again.
        var error = Assert.Single(world.TakeErrors());
        Assert.Contains(path, error, StringComparison.Ordinal);

        // A win when a group was played, else no result: the play screen closed. When a broken
        // group left no group to move on to, the player is told why the game ended.
        Assert.Equal(score, world.Results.SingleOrDefault()?.Score);
        Assert.Equal(score.HasValue, world.Results.SingleOrDefault()?.WinGame ?? false);
        // The box shows when the broken group comes last, as in "missing" or "one,bad"; in
        // "missing,one" the game goes on to a normal win and no box appears.
        Assert.Equal(!ids.EndsWith("one", StringComparison.Ordinal), Zelvo.Utils.MsgBox.IsShowing);
        Assert.False(world.PlayScreenOpen);
        Assert.All(PlayContent.Pictures, p => Assert.Equal(0, world.UseNum(p)));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void A_tap_on_a_difference_of_picture_A_finds_it_while_taps_beside_it_or_on_picture_B_do_nothing(int width, int height)
    {
        using var world = new PlayWorld();
        // Done before the screen opens, so that its layout is made for this size.
        world.Host.Screen.Resize(width, height);
        var screen = world.Start(PlayContent.Two);

        // Difference 0 of the group is at (-120, 85) from picture A's centre; picture A's centre is
        // at (-460, -30) from the screen's centre and B's at (460, -30); the tap area is 120 units wide.
        var scale = width / 1920f;
        void Click(float x, float y)
        {
            // Turns an offset from the screen's centre in layout units into window pixels. For x =
            // -580 that is 960 - 580 = 380 at 1920 wide, and 640 - 386.7 = 253.3 at 1280 wide,
            // where the scale is 2/3.
            var point = new Vector2(width / 2f + scale * x, height / 2f + scale * y);
            world.Host.Pointer.Press(point);
            world.Host.Pointer.Release(point);
            world.Host.Step();
        }

        // The same spot on picture B, which neither scores nor leaves a miss mark.
        Click(460 - 120, -30 + 85);
        // The area reaches 60 units from its centre, so 65 to the right, and 65 below in the next
        // tap, fall just outside.
        Click(-460 - 120 + 65, -30 + 85);
        Click(-460 - 120, -30 + 85 - 65);
        Assert.Equal(0, screen.mCurScore);

        // 55 units off on both axes is inside the square's corner; a round area of radius 60 would
        // not reach it, as the distance is about 78.
        Click(-460 - 120 + 55, -30 + 85 - 55);
        Assert.Equal(20, screen.mCurScore);
        // The two misses come from the two taps beside the area on picture A; difference 1 is
        // still open.
        Assert.Equal(["trigger_1", "miss", "miss", "tick_0"], PlayWorld.Shown(screen.img_a!.Transform));
        Assert.Equal(["trigger_1", "tick_0"], PlayWorld.Shown(screen.img_b!.Transform)); // a tap on B's tap area is no find and no miss
    }
}
