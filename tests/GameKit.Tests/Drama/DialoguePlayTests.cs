/*
 * Each test builds a GraphWorld, loads a fixture blueprint through its resource store and drives
 * it with a Transcript, whose player callbacks become plain text lines. Play, Next and Choose each
 * return just the lines their own call caused, so an empty result means that no callback ran. A
 * play moves in steps: Play shows the first node, Next goes on from a line, and Choose answers a
 * menu with the option's text. The last tests skip most of that and look at the loaded blueprint
 * itself, or at a document written during the test.
 */
using Zelvo.Engine.Logging;
using ZelvoGameKit.Drama.BP;

namespace ZelvoGameKit.Tests.Drama;

/// <summary>Blueprints read from the fixture graphs (Content/Resources/Dialogue) and played through the player.</summary>
public sealed class DialoguePlayTests
{
    /// <summary>
    /// The story's full menu in Transcript's form. "Tell me" is the one-time option, so this exact
    /// text appears only while it has not been taken in the current play.
    /// </summary>
    private const string Menu = "? What now? [Tell me|Get lost|Bye|Silence]";

    [Fact]
    public void The_story_greets_through_its_string_nodes_jumps_to_the_first_knot_of_its_name_and_drops_a_taken_one_time_choice()
    {
        using var world = new GraphWorld();
        var story = world.Load<DialogueBluePrint>("Dialogue/story");
        var front = new Transcript();

        Assert.Equal(["Guide: Hello, friend"], front.Play(story));
        Assert.Equal([Menu], front.Next());
        Assert.Equal(["Guide: Find the differences."], front.Choose("Tell me"));
        // Going on from the answer returns to the same menu, now without "Tell me"; the other
        // three keep their order.
        Assert.Equal(["? What now? [Get lost|Bye|Silence]"], front.Next());
        Assert.Equal(["end: done"], front.Choose("Bye"));
        // Once the end has been reported, neither way of going on causes another callback.
        Assert.Empty(front.Next());
        Assert.Empty(front.Choose("Bye"));
    }

    [Fact]
    public void A_new_play_brings_one_time_choices_back_and_keeps_the_text_variables()
    {
        using var world = new GraphWorld();
        var story = world.Load<DialogueBluePrint>("Dialogue/story");
        var front = new Transcript();
        front.Play(story);
        // Set after the first greeting was written, so the new name can only show in the second
        // play.
        front.Player.SetString("player", "Ana");
        front.Next();
        front.Choose("Tell me");

        Assert.Equal(["Guide: Hello, Ana"], front.Play(story));
        Assert.Equal([Menu], front.Next());
    }

    [Fact]
    public void A_jump_to_a_knot_no_one_has_logs_its_name_and_finishes_with_an_empty_message()
    {
        using var world = new GraphWorld();
        var front = new Transcript();
        front.Play(world.Load<DialogueBluePrint>("Dialogue/story"));
        front.Next();
        // Drops what loading and playing logged, so that the exact comparison below sees only the
        // message of the failed jump.
        world.Log.Clear();

        Assert.Equal(["end: "], front.Choose("Get lost"));
        Assert.Equal(["没找到节点：nowhere"], world.Log.AllMessages);
    }

    [Fact]
    public void Choosing_an_unconnected_option_stops_silently_and_an_unknown_text_finishes()
    {
        using var world = new GraphWorld();
        var front = new Transcript();
        front.Play(world.Load<DialogueBluePrint>("Dialogue/story"));
        front.Next();

        // "Silence" has no connection. The play stays on the menu through this and the next three
        // checks, which is why "Sing" can still finish it; that check has to come last because it
        // ends the play.
        Assert.Empty(front.Choose("Silence"));
        Assert.Empty(front.Next());
        Assert.Empty(front.Choose(""));
        // A menu is answered with a string, so an int argument fails the cast instead of being
        // read as an option index.
        Assert.Throws<InvalidCastException>(() => front.Player.Next(3));
        Assert.Equal(["end: "], front.Choose("Sing"));
    }

    [Fact]
    public void The_first_start_node_is_used_and_a_content_output_follows_its_first_connection()
    {
        using var world = new GraphWorld();
        var front = new Transcript();

        // The node has no speaker, which leaves nothing before the colon in Transcript's "Speaker:
        // line" form.
        Assert.Equal([": first start"], front.Play(world.Load<DialogueBluePrint>("Dialogue/two_starts")));
        Assert.Equal(["end: first connection"], front.Next());
    }

    [Fact]
    public void A_nameless_blueprint_plays_after_one_warning()
    {
        using var world = new GraphWorld();
        var front = new Transcript();

        Assert.Equal(["end: bye"], front.Play(world.Load<DialogueBluePrint>("Dialogue/nameless")));
        // The whole list is compared, so a second warning would fail too; the line above shows
        // that the dialogue plays on regardless.
        Assert.Equal(["[GameKit][Drama] 播放对话失败，指定的对话蓝图没有命名"], world.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_start_with_nothing_connected_makes_no_callback_and_next_does_nothing()
    {
        using var world = new GraphWorld();
        var front = new Transcript();

        Assert.Empty(front.Play(world.Load<DialogueBluePrint>("Dialogue/dead_start")));
        Assert.Empty(front.Next());
        Assert.Empty(front.Choose("anything"));
    }

    [Fact]
    public void Text_variables_set_twice_keep_one_entry_new_ones_are_appended_and_missing_ones_read_empty()
    {
        using var world = new GraphWorld();
        var story = world.Load<DialogueBluePrint>("Dialogue/story");

        story.SetString("player", "Ana");
        story.SetString("player", "Bo");
        story.SetString("mood", "glad");
        // Reinitialising must keep the text variables; the list is read only after it.
        story.ReInit();

        // The second "player" value overwrites the first in its own entry, and "mood" goes behind
        // it: two entries from three calls.
        Assert.Equal([("player", "Bo"), ("mood", "glad")], story.GlobalTextVar.Select(v => (v.name, v.value)));
        // Keys are case-sensitive: "Player" is not "player", and a missing key reads as an empty
        // string, not null.
        Assert.Equal("", story.GetString("Player"));
    }

    [Fact]
    public void Loading_names_every_node_and_gives_content_nodes_without_bindings_the_blueprints_keys()
    {
        using var world = new GraphWorld();
        var story = world.Load<DialogueBluePrint>("Dialogue/story");

        Assert.Equal(
            ["Start", "Content", "Append String", "GetString", "DialogueJumpTo", "Knot", "Choose", "Content", "DialogueJumpTo", "DialogueJumpTo", "DialogueFinish", "Knot", "Content"],
            story.Nodes.Select(n => n.Name));
        // Nodes keep a fixed order, the one listed above: index 1 is the greeting and index 7 the
        // second content node.
        var greeting = (DialogueContent)story.Nodes[1];
        Assert.Equal([("mood", (string?)null)], greeting.TextBind.Select(b => (b.key, (string?)b.value)));
        Assert.Equal([("pause", 0f)], greeting.NumberBind.Select(b => (b.key, b.value)));
        // Here the text list has an entry of its own, so the blueprint's "mood" key is not added
        // to it. The number list still holds "pause" at 0.
        var ownBindings = (DialogueContent)story.Nodes[7];
        Assert.Equal([("own", "kept")], ownBindings.TextBind.Select(b => (b.key, b.value)));
        Assert.Equal([("pause", 0f)], ownBindings.NumberBind.Select(b => (b.key, b.value)));
    }

    [Fact]
    public void A_node_named_start_that_is_no_start_node_is_a_type_error()
    {
        using var world = new GraphWorld();
        // The start is looked up by the name "Start", so a jump node carrying that name is found
        // and then fails the cast.
        world.Write("Resources/Dialogue/fake_start.graph", """
            {"format": "zelvo.graph", "version": 1, "type": "ZelvoGameKit.Drama.BP.DialogueBluePrint",
             "nodes": [{"id": 1, "type": "ZelvoGameKit.Drama.BP.DialogueJumpTo", "name": "Start"}]}
            """);
        var front = new Transcript();

        Assert.Throws<InvalidCastException>(() => front.Player.PlayDialogue(world.Load<DialogueBluePrint>("Dialogue/fake_start")));
        // The document gives the blueprint no name, and its one warning is already logged when the
        // cast fails.
        Assert.Single(world.Log.Messages(LogLevel.Warning));
    }
}
