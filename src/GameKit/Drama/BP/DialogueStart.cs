using Zelvo.Engine.Graphs;

namespace ZelvoGameKit.Drama.BP;

/// <summary>Where a play begins: the blueprint triggers the first node named "Start".</summary>
[NodeMenu("Zelvo GameKit/剧情设计师/[对话] 开始")]
public class DialogueStart : DialogueBaseNode
{
    /// <summary>The first node of the play.</summary>
    [OutputPort(PortKind.Flow, PortCapacity.One)]
    public Connection? Do;

    /// <summary>Always "Start".</summary>
    public string KnotName = "Start";

    /// <inheritdoc />
    public override void Trigger(IPlayerForNode player) => TriggerFirst(GetOutputPort(nameof(Do)), player);

    /// <inheritdoc />
    protected override void Init() => Name = "Start";
}
