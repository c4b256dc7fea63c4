/*
 * Builds a throwaway resource folder holding a sound graph and three silent WAV clips, loads the
 * graph through the host's resource store and asks its nodes for values. World writes the files
 * and Load reads them back, so World has to finish first. The tests then address nodes by
 * position: 0 the clip config, 1 the integer random, 2 the clip list, 3 and 4 the two randoms.
 * Reordering the nodes in the fixture therefore breaks them.
 */
using System.Text;
using Zelvo.Engine.Assets;
using Zelvo.Sound;

namespace Zelvo.Tests.Sound;

/// <summary>
/// The sound graph nodes of the fixture graph sound/Fixtures/clips.graph, read by the resource store
/// with its three clips (short WAV files), and evaluated on request.
/// </summary>
public sealed class SoundGraphTests
{
    private static FrameworkFixture World()
    {
        var world = new FrameworkFixture();
        world.WriteResource("Sound/clips.graph", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "sound", "Fixtures", "clips.graph")));
        // The file name becomes the clip name the tests compare. At 1000 frames a second the clips
        // last 0.1, 0.2 and 0.3 seconds.
        foreach (var (name, frames) in new[] { ("a", 100), ("b", 200), ("c", 300) })
        {
            File.WriteAllBytes(Path.Combine(world.ResourcesPath, "Sound", name + ".wav"), Wave(frames));
        }

        return world;
    }

    private static SmartClip Load(FrameworkFixture world) =>
        world.Host.Resources.Load<SmartClip>("Sound/clips") ?? throw new InvalidOperationException("no sound graph at Sound/clips");

    // A mono 16-bit PCM WAV of silence, 1000 frames a second.
    private static byte[] Wave(int frames)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, Encoding.ASCII);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the 44-byte header, hence 36 plus two
        // bytes a frame: 100 frames give 236 in a 244-byte file.
        writer.Write(36 + (frames * 2));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(1000);
        writer.Write(2000);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(frames * 2);
        writer.Write(new byte[frames * 2]);
        writer.Flush();
        return stream.ToArray();
    }

    [Fact]
    public void The_graph_and_its_nodes_name_themselves_and_the_clip_node_keeps_its_clip()
    {
        using var world = World();
        var graph = Load(world);

        Assert.Equal("音频智能对象", graph.Name);
        Assert.Equal(["XSound Clip Config", "Int Random", "Clip List", "Random", "Random"], graph.Nodes.Select(n => n.Name));
        var clip = (SoundClipResNode)graph.Nodes[0];
        Assert.Equal(("a", true), (clip.clip!.Name, clip.Loop));
    }

    [Fact]
    public void The_clip_list_hands_out_the_clip_at_its_connected_random_index()
    {
        using var world = World();
        var list = Load(world).Nodes[2];
        var result = list.GetOutputPort("result")!;

        // With three equally likely clips, 60 draws miss one of them less than once in a billion
        // runs, so the exact set is a stable check.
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
        using var world = World();
        var list = (ClipsList)Load(world).Nodes[2];
        // With the connection in place the index would come from the random node; clearing it
        // makes the node fall back on its outIndex field.
        list.GetInputPort("outIndex")!.ClearConnections();
        list.outIndex = index;

        Assert.Equal(expected, ((AudioClip)list.GetValue(list.GetOutputPort("result")!)!).Name);
    }

    [Fact]
    public void A_negative_index_is_an_index_error_and_an_empty_list_gives_no_clip()
    {
        using var world = World();
        var list = (ClipsList)Load(world).Nodes[2];
        list.GetInputPort("outIndex")!.ClearConnections();
        list.outIndex = -1;

        Assert.Throws<IndexOutOfRangeException>(() => list.GetValue(list.GetOutputPort("result")!));
        list.clips = [];
        // The index is still -1 here, so a null instead of an exception shows that an empty list
        // is settled before the index is used.
        Assert.Null(list.GetValue(list.GetOutputPort("result")!));
        Assert.Equal(-1, list.GetValue(list.GetOutputPort("maxIndex")!));
    }

    [Fact]
    public void The_random_nodes_draw_uniformly_within_their_bounds()
    {
        using var world = World();
        var nodes = Load(world).Nodes;
        var randomClip = nodes[3];
        var randomInt = nodes[1];

        var clips = Enumerable.Range(0, 300).Select(_ => ((AudioClip)randomClip.GetValue(randomClip.GetOutputPort("result")!)!).Name).GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());
        var ints = Enumerable.Range(0, 300).Select(_ => (int)randomInt.GetValue(randomInt.GetOutputPort("value")!)!).ToHashSet();

        Assert.Equal(["a", "b", "c"], clips.Keys.Order());
        // 300 draws over three clips average 100 each with a deviation of about 8, so 60 to 140
        // leaves almost five deviations either way.
        Assert.All(clips.Values, count => Assert.InRange(count, 60, 140));
        Assert.Equal([0, 1, 2], ints.Order());
        Assert.Null(nodes[4].GetValue(nodes[4].GetOutputPort("result")!));
    }
}
