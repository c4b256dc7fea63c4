using Zelvo.Engine.Assets;
using Zelvo.Engine.Graphs;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;
using ZelvoGameKit.Drama.BP;

namespace Zelvo.Bundler;

/// <summary>
/// Reads every graph document (<c>*.graph</c>) as the game will, and checks the dialogue blueprints
/// among them for what authoring tools report when a story is compiled: a jump to a knot name no
/// knot has, two knots of one name, a choice option whose port leads nowhere, and a line with
/// neither text nor speaker.
/// </summary>
internal static class GraphChecks
{
    /// <summary>The warnings of the graphs among <paramref name="assets"/>, each naming the file and the node, in project path order.</summary>
    /// <exception cref="BundlerException">A graph document cannot be read; the message names the file and the node.</exception>
    public static List<string> Check(IEnumerable<PlannedAsset> assets)
    {
        var warnings = new List<string>();
        foreach (var asset in assets.Where(static a => AssetKindIsGraph(a.Source.ProjectPath)).OrderBy(static a => a.Source.ProjectPath, StringComparer.Ordinal))
        {
            var file = asset.Source.ProjectPath;
            NodeGraph graph;
            try
            {
                graph = ContentJson.ReadGraph(File.ReadAllText(asset.Source.FullPath), file, StandIns.Instance);
            }
            catch (ContentFormatException e)
            {
                throw new BundlerException($"the graph does not load: {e.Message}", e);
            }

            if (graph is DialogueBluePrint dialogue)
            {
                CheckDialogue(dialogue, file, warnings);
            }
        }

        return warnings;
    }

    private static bool AssetKindIsGraph(string projectPath) => Path.GetExtension(projectPath).Equals(".graph", StringComparison.OrdinalIgnoreCase);

    private static void CheckDialogue(DialogueBluePrint dialogue, string file, List<string> warnings)
    {
        var knots = new HashSet<string>(StringComparer.Ordinal);
        foreach (var knot in dialogue.Nodes.OfType<DialogueKnot>().Where(static k => !string.IsNullOrEmpty(k.KnotName)))
        {
            if (!knots.Add(knot.KnotName))
            {
                warnings.Add($"{file}: {Describe(knot)}: another knot is already named \"{knot.KnotName}\"; jumps go to the first");
            }
        }

        foreach (var node in dialogue.Nodes)
        {
            switch (node)
            {
                case DialogueJumpTo jump when !Connected(jump, nameof(DialogueJumpTo.KnotName)) && !string.IsNullOrEmpty(jump.KnotName) && !knots.Contains(jump.KnotName):
                    warnings.Add($"{file}: {Describe(jump)}: jumps to the knot \"{jump.KnotName}\", which no knot is named");
                    break;
                case DialogueChoose choose:
                    for (var i = 0; i < choose.ChooseList.Count; i++)
                    {
                        if (choose.GetOutputPort(DialogueChoose.PortName(i)) is not { IsConnected: true })
                        {
                            warnings.Add($"{file}: {Describe(choose)}: the choice \"{choose.ChooseList[i].Content}\" ({DialogueChoose.PortName(i)}) is connected to nothing");
                        }
                    }

                    break;
                case DialogueContent content when Empty(content, nameof(DialogueContent.Content), content.Content) && Empty(content, nameof(DialogueContent.Speaker), content.Speaker):
                    warnings.Add($"{file}: {Describe(content)}: the line has neither text nor speaker");
                    break;
            }
        }
    }

    private static bool Connected(Node node, string port) => node.GetInputPort(port) is { IsConnected: true };

    private static bool Empty(Node node, string port, string? own) => !Connected(node, port) && string.IsNullOrEmpty(own);

    private static string Describe(Node node) => $"node {node.Id} ({node.GetType().FullName})";

    // The bundler has checked that every referenced asset exists; graphs only need something to hold.
    private sealed class StandIns : IAssetResolver
    {
        public static readonly StandIns Instance = new();

        public EngineObject? Resolve(string path, Type type) =>
            type.IsAssignableFrom(typeof(AudioClip)) ? new AudioClip(path, [])
            : type.IsAssignableFrom(typeof(TextAsset)) ? new TextAsset(path, "")
            : null;

        public string? PathOf(EngineObject asset) => null;
    }
}
