using Zelvo.Engine.Graphs;

namespace ZelvoGameKit.Drama.BP;

/// <summary>
/// A dialogue as a node graph (a <c>*.graph</c> document): its start node, content, choices, knots,
/// jumps, finish points and string nodes, and its text variables.
/// </summary>
/// <remarks>Main thread only.</remarks>
[GraphAssetMenu("Zelvo GameKit/剧情设计师/[对话系统] 对话设计蓝图", "Dialogue")]
public class DialogueBluePrint : NodeGraph
{
    /// <summary>The dialogue's name; the player warns when it is empty.</summary>
    public string DialogueName = "";

    /// <summary>The default knot name; kept with the asset, not read at run time.</summary>
    public string DefalueKnotsName = "";

    /// <summary>The text variables, each with its default (later its current) value.</summary>
    public List<S_BP_VAR_Text> GlobalTextVar = [];

    /// <summary>The text binding keys every content node carries.</summary>
    public string[] Content_Text_Bind_List = [];

    /// <summary>The number binding keys every content node carries.</summary>
    public string[] Content_Number_Bind_List = [];

    private IPlayerForNode? mPlayer;
    private DialogueStart? mStartNode;
    private Dictionary<string, DialogueKnot> mKnots = new(StringComparer.Ordinal);

    /// <summary>Registers the start node and the knots, then triggers the start node with <paramref name="player"/>.</summary>
    /// <exception cref="InvalidCastException">A node named "Start" is not a start node, or one named "Knot" not a knot.</exception>
    public void StartNode(IPlayerForNode player)
    {
        mPlayer = player;
        foreach (var node in Nodes)
        {
            if (node.Name == "Start" && mStartNode is null)
            {
                mStartNode = (DialogueStart)node;
            }
            else if (node.Name == "Knot")
            {
                var knot = (DialogueKnot)node;
                if (!string.IsNullOrEmpty(knot.KnotName))
                {
                    mKnots.TryAdd(knot.KnotName, knot);
                }
            }
        }

        mStartNode?.Trigger(mPlayer);
    }

    /// <summary>Forgets the start node and the knots and resets every node (their one-time choices come back); text variables stay.</summary>
    public void ReInit()
    {
        mStartNode = null;
        mKnots = new Dictionary<string, DialogueKnot>(StringComparer.Ordinal);
        foreach (var node in Nodes)
        {
            ((DialogueBaseNode)node).ReInit();
        }
    }

    /// <summary>Sets the text variable <paramref name="key"/>, adding it when the blueprint has none of that name.</summary>
    public void SetString(string key, string value)
    {
        var index = GlobalTextVar.FindIndex(v => v.name == key);
        if (index < 0)
        {
            GlobalTextVar.Add(new S_BP_VAR_Text { name = key, value = value });
            return;
        }

        var variable = GlobalTextVar[index];
        variable.SetValue(value);
        GlobalTextVar[index] = variable;
    }

    /// <summary>The value of the text variable <paramref name="key"/>, or "" when there is none.</summary>
    public string GetString(string key)
    {
        var index = GlobalTextVar.FindIndex(v => v.name == key);
        return index < 0 ? "" : GlobalTextVar[index].value;
    }

    /// <summary>The knot registered under <paramref name="name"/> by the last start, or null.</summary>
    public DialogueKnot? GetKnot(string name) => mKnots.GetValueOrDefault(name);
}
