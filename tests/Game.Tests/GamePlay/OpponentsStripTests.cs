/*
 * Opens the real play screen in a headless PlayWorld and checks two things: the cards of the
 * opponents strip, and the progress events raised while a game is played. The strip tests call
 * OpponentsStrip directly and read the outcome back from the card objects through Cards and Texts.
 * The progress tests call Record before Open so that the opening event is caught too, then tap,
 * close or let time run out and compare the recorded lines.
 */
using Zelvo;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;
using Zelvo.UIKits;

namespace Miravel.Games.Tests.GamePlay;

/// <summary>The strip of other players in the shipped "gameplay" template, and the progress the play screen announces for it.</summary>
public sealed class OpponentsStripTests
{
    [Fact]
    public void The_strip_is_hidden_until_a_player_is_added_and_then_shows_each_card_in_order()
    {
        using var world = new PlayWorld();
        var (_, strip) = Open(world, PlayContent.Two);
        Assert.False(strip.GameObject.ActiveSelf);

        strip.AddPlayer("u1", "lumi", "");
        strip.AddPlayer("u2", "小明", null);
        strip.AddPlayer("u1", "Lumi", ""); // a known id keeps its card and takes the new name
        // Layout runs in the render phase of a frame, so the card positions compared below need
        // this step first.
        world.Host.Step();

        Assert.True(strip.GameObject.ActiveInHierarchy);
        Assert.Equal(2, strip.Count);
        var cards = Cards(strip);
        Assert.Equal(["Player_u1", "Player_u2"], cards.Select(c => c.Name));
        Assert.Equal(("Lumi", "L", "Found 0", "0 pts"), Texts(cards[0]));
        Assert.Equal(("小明", "小", "Found 0", "0 pts"), Texts(cards[1]));
        Assert.Equal(strip.RowSpacing, ((RectTransform)cards[1].Transform).AnchoredPosition.X - ((RectTransform)cards[0].Transform).AnchoredPosition.X);
    }

    [Fact]
    public void Progress_and_a_departure_show_on_the_players_card_and_unknown_ids_are_skipped()
    {
        using var world = new PlayWorld();
        var (_, strip) = Open(world, PlayContent.Two);
        strip.AddPlayer("u1", "Lumi", "");
        strip.AddPlayer("u2", "Pip", "");

        strip.SetProgress("u2", 3, 60);
        strip.SetLeft("u1");
        // The repeated call checks that leaving twice marks the name once: "Lumi (left)", not
        // "Lumi (left) (left)".
        strip.SetLeft("u1");
        strip.SetProgress("nobody", 9, 999);
        strip.SetLeft("nobody");

        var cards = Cards(strip);
        Assert.Equal(("Pip", "P", "Found 3", "60 pts"), Texts(cards[1]));
        Assert.Equal("Lumi (left)", Texts(cards[0]).Name);
        Assert.True(cards[0].Transform.Find("Left")!.GameObject.ActiveSelf);
        Assert.False(cards[1].Transform.Find("Left")!.GameObject.ActiveSelf);
        // An id without a card gives -1 as its found count, which keeps it apart from a player who
        // has found 0.
        Assert.Equal((true, false, 3, 60L, -1), (strip.HasLeft("u1"), strip.HasLeft("u2"), strip.GetFound("u2"), strip.GetScore("u2"), strip.GetFound("nobody")));

        strip.Clear();
        Assert.Equal(0, strip.Count);
        Assert.False(strip.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_head_picture_that_is_not_there_falls_back_to_the_initial_with_a_warning()
    {
        using var world = new PlayWorld();
        var (_, strip) = Open(world, PlayContent.Two);

        strip.AddPlayer("u1", "momo", "Assets/Arts/Heads/nobody.png");

        var card = Cards(strip)[0];
        Assert.False(card.Transform.Find("Head")!.GameObject.ActiveSelf);
        Assert.Equal("M", Texts(card).Initial);
        Assert.Contains(world.Log.Messages(Zelvo.Engine.Logging.LogLevel.Warning), m => m.Contains("No head picture at Assets/Arts/Heads/nobody.png", StringComparison.Ordinal));
    }

    [Fact]
    public void The_play_screen_announces_its_progress_at_the_start_at_every_hit_and_at_a_win()
    {
        using var world = new PlayWorld();
        var seen = Record();
        var (screen, _) = Open(world, PlayContent.One + "," + PlayContent.Two);

        world.Tap(screen, 0);
        world.Tap(screen, 1);
        world.Tap(screen, 0);

        // The first group has a single difference, so the first tap finishes it and its event
        // already carries group index 1. Count and score run on across groups at 20 points a hit,
        // and the third hit, the last difference of the last group, is announced as won instead of
        // playing.
        Assert.Equal(["playing 0/0 @0", "playing 1/20 @1", "playing 2/40 @1", "won 3/60 @1"], seen);
    }

    /// <summary>
    /// The same single hit ends differently: closing keeps its 20 points, while running out of time
    /// leaves 10.
    /// </summary>
    [Theory]
    [InlineData(false, "lost 1/10 @0")]
    [InlineData(true, "closed 1/20 @0")]
    public void A_game_that_runs_out_or_is_closed_announces_how_it_ended_once(bool close, string last)
    {
        using var world = new PlayWorld();
        var seen = Record();
        var (screen, _) = Open(world, PlayContent.Two);
        world.Tap(screen, 0);

        if (close)
        {
            screen.OnCloseClicked();
            world.Host.Step();
        }
        else
        {
            world.RunOut();
        }

        Assert.Equal(last, seen[^1]);
        // Exactly one line may have a state other than playing, so an ending announced twice fails
        // here even when the last line is right.
        Assert.Single(seen, s => !s.StartsWith(PlayProgress.Playing, StringComparison.Ordinal));
    }

    private static List<string> Record()
    {
        var seen = new List<string>();
        XEvent.Register(GamePlayUICtrl.ProgressEventName, p =>
        {
            var progress = (PlayProgress)p!;
            seen.Add($"{progress.State} {progress.Found}/{progress.Score} @{progress.Group}");
        });
        return seen;
    }

    private static (GamePlayUICtrl Screen, OpponentsStrip Strip) Open(PlayWorld world, string groups)
    {
        var entity = (UIEntity)UIKit.I.OpenUI(typeof(GamePlayUICtrl), new OpenUIParam { UIName = GamePlayUICtrl.UIName, Param = new GamePlayUIOpenParam { Img_IDs = groups } });
        world.Host.Step();
        var strip = Assert.IsType<OpponentsStrip>(entity.GetInjectObject("OpponentsStrip")!.Object);
        return ((GamePlayUICtrl)entity.GetComponent<CtrlBehaviourMaster>()!.GetUIController()!, strip);
    }

    /// <summary>
    /// Skips cards that are destroyed but still listed as children, and any child without the card
    /// prefix; the order is that of the strip's children.
    /// </summary>
    private static GameObject[] Cards(OpponentsStrip strip) =>
        [.. strip.Transform.Children.Select(c => c.GameObject).Where(g => !g.IsDestroyed && g.Name.StartsWith("Player_", StringComparison.Ordinal))];

    private static (string Name, string Initial, string Found, string Score) Texts(GameObject card)
    {
        string Of(string child) => card.Transform.Find(child)!.GameObject.GetComponent<Text>()!.Content;
        return (Of("Name"), Of("Initial"), Of("Found"), Of("Score"));
    }
}
