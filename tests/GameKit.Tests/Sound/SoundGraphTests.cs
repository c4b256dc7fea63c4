/*
 * Loads the same fixture graph into a fresh GraphWorld in each test and pulls values out of its
 * nodes through named output ports. The nodes are picked by their position in graph.Nodes, so the
 * order asserted in the first test is what the indices in the other tests rest on. Tests that need
 * a known index first cut the clip list's outIndex connection and then write the field.
 */
using Zelvo.Engine.Assets;
using Zelvo.Sound;

namespace ZelvoGameKit.Tests.Sound;

/// <summary>The sound graph nodes of the fixture Content/Resources/Sound/clips.graph, evaluated on request.</summary>
public sealed class SoundGraphTests
{
    [Fact]
    public void The_graph_and_its_nodes_name_themselves_and_the_clip_node_keeps_its_clip()
    {
        using var world = new GraphWorld();
        var graph = world.Load<SmartClip>("Sound/clips");

        Assert.Equal("音频智能对象", graph.Name);
        Assert.Equal(["XSound Clip Config", "Int Random", "Clip List", "Random", "Random"], graph.Nodes.Select(n => n.Name));
        var clip = (SoundClipResNode)graph.Nodes[0];
        Assert.Equal(("a", true), (clip.clip!.Name, clip.Loop));
    }

    [Fact]
    public void The_clip_list_hands_out_the_clip_at_its_connected_random_index()
    {
        using var world = new GraphWorld();
        var list = world.Load<SmartClip>("Sound/clips").Nodes[2];
        var result = list.GetOutputPort("result")!;

        // With three equally likely clips, the chance that 60 draws miss one of them is below one
        // in a billion, so the exact set can be asserted.
        var drawn = Enumerable.Range(0, 60).Select(_ => ((AudioClip)list.GetValue(result)!).Name).ToHashSet();

        Assert.Equal(["a", "b", "c"], drawn.Order());
        Assert.Equal(2, list.GetValue(list.GetOutputPort("maxIndex")!));
    }

    [Theory]
    [InlineData(0, "a")]
    [InlineData(2, "c")]
    [InlineData(3, "c")]
    [InlineData(50, "c")]
    public void Unconnected_the_clip_list_reads_its_own_index_and_gives_the_last_clip_past_the_end(int index, string expected)
    {
        using var world = new GraphWorld();
        var list = (ClipsList)world.Load<SmartClip>("Sound/clips").Nodes[2];
        // The node's own outIndex field counts only while the port is unconnected; with the link
        // in place the random node would supply the index.
        list.GetInputPort("outIndex")!.ClearConnections();
        list.outIndex = index;

        Assert.Equal(expected, ((AudioClip)list.GetValue(list.GetOutputPort("result")!)!).Name);
    }

    [Fact]
    public void A_negative_index_is_an_index_error_and_an_empty_list_gives_no_clip()
    {
        using var world = new GraphWorld();
        var list = (ClipsList)world.Load<SmartClip>("Sound/clips").Nodes[2];
        list.GetInputPort("outIndex")!.ClearConnections();
        list.outIndex = -1;

        Assert.Throws<IndexOutOfRangeException>(() => list.GetValue(list.GetOutputPort("result")!));
        // The index is still -1 here, so the null shows that an empty list is answered before the
        // index is used. maxIndex is the clip count minus one: 2 for three clips, -1 for none.
        list.clips = [];
        Assert.Null(list.GetValue(list.GetOutputPort("result")!));
        Assert.Equal(-1, list.GetValue(list.GetOutputPort("maxIndex")!));
    }

    [Fact]
    public void The_random_nodes_draw_uniformly_within_their_bounds()
    {
        using var world = new GraphWorld();
        var nodes = world.Load<SmartClip>("Sound/clips").Nodes;
        var randomClip = nodes[3];
        var randomInt = nodes[1];

        var clips = Enumerable.Range(0, 300).Select(_ => ((AudioClip)randomClip.GetValue(randomClip.GetOutputPort("result")!)!).Name).GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());
        var ints = Enumerable.Range(0, 300).Select(_ => (int)randomInt.GetValue(randomInt.GetOutputPort("value")!)!).ToHashSet();

        Assert.Equal(["a", "b", "c"], clips.Keys.Order());
        // 300 draws give each of three clips about 100, with a standard deviation near 8, so a
        // fair draw all but never leaves 60 to 140.
        Assert.All(clips.Values, count => Assert.InRange(count, 60, 140));
        Assert.Equal([0, 1, 2], ints.Order());
        Assert.Null(nodes[4].GetValue(nodes[4].GetOutputPort("result")!));
    }
}
