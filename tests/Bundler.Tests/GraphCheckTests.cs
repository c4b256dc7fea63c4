/*
 * Separates the two outcomes of checking a dialogue graph. A graph that loads but has faults in
 * its dialogue is still bundled, with a warning for each fault; one whose connections cannot be
 * resolved ends the run with code 1 and writes no bundles. Both tests write to the same asset
 * path, each in its own workspace.
 */
using Zelvo.Engine.Bundles;
using ZelvoGameKit.Drama.BP;

namespace Zelvo.Bundler.Tests;

/// <summary>The bundler's checks of graph documents: dialogue faults as warnings, a graph that does not load as a failed run.</summary>
public sealed class GraphCheckTests : IDisposable
{
    private const string Faults = "Assets/Game/Dialogue/faults.graph";
    private const string Node = "ZelvoGameKit.Drama.BP";

    private readonly BundlerWorkspace mSpace = new();

    public GraphCheckTests() => mSpace.WriteConfig("""{ "VFS_WhiteList": ["Assets/Game/"] }""");

    public void Dispose() => mSpace.Dispose();

    [Fact]
    public void Each_dialogue_fault_of_the_fixture_is_one_warning_naming_the_file_and_node_and_the_graph_is_bundled_as_a_graph()
    {
        // The fixture is read from beside the test binaries, so it has to be copied to the output
        // folder when the tests are built.
        mSpace.WriteAsset(Faults, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "faults.graph")));

        var lines = mSpace.Build();

        // The order is part of the expectation and does not follow node numbers: the duplicate
        // knot of node 6 comes before the jump of node 3.
        Assert.Equal(
            [
                $"warning: {Faults}: node 6 ({Node}.DialogueKnot): another knot is already named \"menu\"; jumps go to the first",
                $"warning: {Faults}: node 3 ({Node}.DialogueJumpTo): jumps to the knot \"meun\", which no knot is named",
                $"warning: {Faults}: node 5 ({Node}.DialogueChoose): the choice \"Stay\" (ChooseList 1) is connected to nothing",
                $"warning: {Faults}: node 7 ({Node}.DialogueContent): the line has neither text nor speaker",
            ],
            lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)));
        Assert.EndsWith("; 4 warnings; main manifest and fileHash.json written.", lines[^1]);
        var bundle = AssetBundle.LoadFromFile(mSpace.BundleFile("assets/game/dialogue/faults.graph.xab"))!;
        try
        {
            // Assets are addressed inside a bundle by their lower-case path, so the mixed-case
            // constant is converted first.
            var graph = bundle.LoadAsset<DialogueBluePrint>(Faults.ToLowerInvariant());
            // If the load fails, the null-conditional reads give a pair of nulls, and the test
            // fails on the comparison instead of throwing.
            Assert.Equal(("faults", 9), (graph?.Name, graph?.Nodes.Count));
        }
        finally
        {
            // Runs even when an assertion fails, so the loaded bundle does not outlive the test.
            bundle.Unload(unloadAllLoadedObjects: true);
        }
    }

    [Fact]
    public void A_graph_that_does_not_load_fails_the_run_before_anything_is_written()
    {
        // Three dollar signs are needed because the JSON itself contains "}}". The only node
        // connects to node 2, which is not in the list.
        mSpace.WriteAsset(Faults, $$$"""
            {"format": "zelvo.graph", "version": 1, "type": "{{{Node}}}.DialogueBluePrint",
             "nodes": [{"id": 1, "type": "{{{Node}}}.DialogueStart", "connections": {"Do": [{"node": 2, "port": "Input"}]}}]}
            """);

        var (code, output, error) = mSpace.Run();

        Assert.Equal(1, code);
        Assert.Equal(
            $"bundler: the graph does not load: {Faults}: node 1 ({Node}.DialogueStart): \"Do\" connects to node 2, which the graph does not have\n",
            error.ReplaceLineEndings("\n"));
        Assert.Empty(output);
        Assert.False(Directory.Exists(mSpace.VfsRoot));
    }
}
