/*
 * Checks what the graph reader makes of a document, using dialogue graphs as samples. The broken
 * ones are put together from JSON pieces, written into a GraphWorld's content folder and loaded
 * through its resource store, which must report the file, the node at fault and the reason. The
 * remaining tests load intact fixtures and follow ports and connections from both ends, including
 * what happens when a port is connected again in code. Nodes are picked by their position in the
 * list, so reordering a fixture's nodes changes what these tests look at.
 */
using Zelvo.Engine.Graphs;
using Zelvo.Engine.Serialization;
using ZelvoGameKit.Drama.BP;

namespace ZelvoGameKit.Tests.Graphs;

/// <summary>The node-graph documents as the resource store reads them: ports, dynamic ports, connections and the errors of broken documents.</summary>
public sealed class GraphDocumentTests
{
    /// <summary>
    /// Leaves the node list open; a test adds its nodes and then closes the list and the document.
    /// </summary>
    private const string Head = """{"format": "zelvo.graph", "version": 1, "type": "ZelvoGameKit.Drama.BP.DialogueBluePrint", "nodes": [""";
    /// <summary>
    /// Connects to a node 2 that it does not contain. Used alone it is the missing-node case;
    /// otherwise the row adds a node 2 to suit its own error.
    /// </summary>
    private const string Start = """{"id": 1, "type": "ZelvoGameKit.Drama.BP.DialogueStart", "connections": {"Do": [{"node": 2, "port": "Input"}]}}""";

    /// <summary>
    /// Each row holds the nodes' JSON, the label of the node to be blamed and a part of the
    /// message. A bad connection is blamed on the node that lists it, here node 1, even when the
    /// port is missing on the other node.
    /// </summary>
    public static TheoryData<string, string, string> BrokenNodes => new()
    {
        { """{"id": 1, "type": "Game.Missing"}""", "node 1 (Game.Missing)", "unknown node type 'Game.Missing'" },
        { Start + """, {"id": 2, "type": "ZelvoGameKit.Drama.BP.DialogueFinish"}, {"id": 2, "type": "ZelvoGameKit.Drama.BP.DialogueFinish"}""", "node 2 (ZelvoGameKit.Drama.BP.DialogueFinish)", "the id 2 is used by two nodes" },
        { Start, "node 1 (ZelvoGameKit.Drama.BP.DialogueStart)", "\"Do\" connects to node 2, which the graph does not have" },
        { Start + """, {"id": 2, "type": "ZelvoGameKit.Drama.BP.DialogueKnot"}""", "node 1 (ZelvoGameKit.Drama.BP.DialogueStart)", "connects to the port \"Input\" of node 2 (ZelvoGameKit.Drama.BP.DialogueKnot), which it does not have" },
        { """{"id": 1, "type": "ZelvoGameKit.Drama.BP.DialogueStart", "connections": {"Go": []}}""", "node 1 (ZelvoGameKit.Drama.BP.DialogueStart)", "it has no port \"Go\"" },
        { """{"id": 1, "type": "ZelvoGameKit.Drama.BP.DialogueFinish", "connections": {"Input": []}}""", "node 1 (ZelvoGameKit.Drama.BP.DialogueFinish)", "\"Input\" is an input; connections are listed on the output port" },
        { """{"id": 1, "type": "ZelvoGameKit.Drama.BP.DialogueStart", "connections": {"Do": [{"node": 2, "port": "Message"}]}}, {"id": 2, "type": "ZelvoGameKit.Drama.BP.DialogueFinish"}""", "node 1 (ZelvoGameKit.Drama.BP.DialogueStart)", "\"Do\" is a flow port and \"Message\" a value port" },
        { """{"id": 1, "type": "ZelvoGameKit.Drama.BP.DialogueStart", "connections": {"Do": [{"node": 2, "port": "Input"}, {"node": 3, "port": "Input"}]}}, {"id": 2, "type": "ZelvoGameKit.Drama.BP.DialogueFinish"}, {"id": 3, "type": "ZelvoGameKit.Drama.BP.DialogueFinish"}""", "node 1 (ZelvoGameKit.Drama.BP.DialogueStart)", "\"Do\" holds one connection but lists more" },
        { """{"id": 1, "type": "ZelvoGameKit.Drama.BP.DialogueChoose", "ports": [{"name": "ChooseList 0"}, {"name": "ChooseList 0"}]}""", "node 1 (ZelvoGameKit.Drama.BP.DialogueChoose)", "the port \"ChooseList 0\" is declared twice" },
        { """{"id": 1, "type": "ZelvoGameKit.Drama.BP.DialogueChoose", "ports": [{"name": "ChooseList 0", "kind": "data"}]}""", "node 1 (ZelvoGameKit.Drama.BP.DialogueChoose)", "\"kind\" must be one of \"flow\", \"value\", found \"data\"" },
        { """{"id": 1, "type": "ZelvoGameKit.Drama.BP.DialogueContent", "fields": {"Content": 5}}""", "node 1 (ZelvoGameKit.Drama.BP.DialogueContent)", "DialogueContent.Content" },
    };

    [Theory]
    [MemberData(nameof(BrokenNodes))]
    public void A_broken_graph_is_one_error_naming_the_file_and_the_node_and_leaves_nothing_loaded(string nodes, string node, string detail)
    {
        using var world = new GraphWorld();
        world.Write("Resources/Dialogue/broken.graph", Head + nodes + "]}");

        var error = Assert.Throws<ContentFormatException>(() => world.Host.Resources.Load<DialogueBluePrint>("Dialogue/broken"));
        // Only the end of the path is compared because the content folder is a new temporary one
        // in each run.
        Assert.EndsWith(Path.Combine("Resources", "Dialogue", "broken.graph"), error.SourceName);
        Assert.Contains($"{node}: ", error.Message);
        Assert.Contains(detail, error.Message);

        // Nothing of the failed read is kept: the mended file loads.
        world.Write("Resources/Dialogue/broken.graph", Head + "]}");
        // The same path is loaded again with an empty node list, which is a valid graph. A
        // remembered failure or leftover node would show here.
        Assert.Empty(world.Load<DialogueBluePrint>("Dialogue/broken").Nodes);
    }

    [Fact]
    public void The_fixture_that_connects_to_a_missing_node_fails_with_the_file_and_node()
    {
        using var world = new GraphWorld();

        var error = Assert.Throws<ContentFormatException>(() => world.Host.Resources.Load<DialogueBluePrint>("Dialogue/missing_node"));
        // The pattern is anchored at its end, so nothing may follow the reason; what stands before
        // the file name is left open.
        Assert.Matches(@"missing_node\.graph: node 1 \(ZelvoGameKit\.Drama\.BP\.DialogueStart\): ""Do"" connects to node 7, which the graph does not have$", error.Message);
    }

    [Fact]
    public void Ports_come_from_fields_and_the_document_with_their_connections_on_both_ends()
    {
        using var world = new GraphWorld();
        var story = world.Load<DialogueBluePrint>("Dialogue/story");
        var greeting = story.Nodes[1];
        var choose = story.Nodes[6];

        // Both value ports are inputs: a content node pulls its text and speaker from other nodes,
        // while the flow ports decide what comes next.
        Assert.Equal(
            [("Input", PortDirection.Input, PortKind.Flow, PortCapacity.Many), ("output", PortDirection.Output, PortKind.Flow, PortCapacity.Many), ("Content", PortDirection.Input, PortKind.Value, PortCapacity.Many), ("Speaker", PortDirection.Input, PortKind.Value, PortCapacity.Many)],
            greeting.Ports.Select(p => (p.FieldName, p.Direction, p.Kind, p.Capacity)));
        // The four option ports come from the document and follow the ports made from fields.
        Assert.Equal(["Input", "Title", "Speaker", "ChooseList 0", "ChooseList 1", "ChooseList 2", "ChooseList 3"], choose.Ports.Select(p => p.FieldName));
        Assert.True(choose.GetOutputPort("ChooseList 3")!.IsDynamic);
        // The last option leads nowhere, yet its port exists, so an unconnected option can still
        // be offered.
        Assert.Equal(0, choose.GetOutputPort("ChooseList 3")!.ConnectionCount);
        // The lookup respects direction: "Content" exists on this node, but as an input.
        Assert.Null(greeting.GetOutputPort("Content"));

        var content = greeting.GetInputPort("Content")!;
        Assert.Equal(1, content.ConnectionCount);
        Assert.Same(story.Nodes[2], content.GetConnectedNode(0));
        // A connection is held on both ends, so going to the other port and back gives the very
        // same port object.
        Assert.Same(content, content.GetConnection(0)!.GetConnection(0));
        // An index past the last connection gives null, not an exception.
        Assert.Null(content.GetConnection(1));
        // The value is worked out by the connected string nodes when asked for, with no dialogue
        // being played.
        Assert.Equal("Hello, friend", content.GetInputValue());
        Assert.Equal("Guide", greeting.GetInputValue<string>("Speaker"));
    }

    [Fact]
    public void A_port_that_holds_one_connection_replaces_it_when_connected_again()
    {
        using var world = new GraphWorld();
        var story = world.Load<DialogueBluePrint>("Dialogue/two_starts");
        var start = story.Nodes[0].GetOutputPort("Do")!;
        var second = story.Nodes[3].GetInputPort("Input")!;

        // "Do" holds a single connection and already leads to node index 2, so this call has to
        // drop the old one.
        start.Connect(second);

        Assert.Same(second, Assert.Single(start.Connections));
        // The old target must lose its end too, or it would still count a connection that the
        // start no longer has.
        Assert.Equal(0, story.Nodes[2].GetInputPort("Input")!.ConnectionCount);
        // Two outputs cannot be joined.
        Assert.Throws<InvalidOperationException>(() => start.Connect(story.Nodes[1].GetOutputPort("Do")!));
    }
}
