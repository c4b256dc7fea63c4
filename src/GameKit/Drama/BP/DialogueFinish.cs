using Zelvo.Engine.Graphs;

namespace ZelvoGameKit.Drama.BP;

/// <summary>Ends the play with its message.</summary>
[NodeMenu("Zelvo GameKit/剧情设计师/[对话] 结束")]
public class DialogueFinish : DialogueBaseNode
{
    /// <summary>Where control comes from.</summary>
    [InputPort(PortKind.Flow)]
    public Connection? Input;

    /// <summary>The finish message; the player gets this field itself, a connection to its port is not read.</summary>
    [InputPort(PortKind.Value)]
    public string Message = "";

    /// <inheritdoc />
    public override void Trigger(IPlayerForNode player) => player.DoFinish(Message);
}
