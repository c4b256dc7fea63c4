using Zelvo.Engine.Graphs;

namespace ZelvoGameKit.Drama.BP;

/// <summary>A named place a jump can go to.</summary>
[NodeMenu("Zelvo GameKit/剧情设计师/[对话] 节点")]
public class DialogueKnot : DialogueBaseNode
{
    /// <summary>The name jumps use; the first knot of a name in node order wins.</summary>
    public string KnotName = "";

    /// <summary>Where the knot goes on.</summary>
    [OutputPort(PortKind.Flow, PortCapacity.One)]
    public Connection? Do;

    /// <inheritdoc />
    public override void Trigger(IPlayerForNode player) => TriggerFirst(GetOutputPort(nameof(Do)), player);

    /// <inheritdoc />
    protected override void Init() => Name = "Knot";
}
