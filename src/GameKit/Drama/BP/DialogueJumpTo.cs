using Zelvo;
using Zelvo.Engine.Graphs;

namespace ZelvoGameKit.Drama.BP;

/// <summary>Goes on at the knot of the name it reads.</summary>
[NodeMenu("Zelvo GameKit/剧情设计师/[对话] 跳转到节点")]
public class DialogueJumpTo : DialogueBaseNode
{
    /// <summary>Where control comes from.</summary>
    [InputPort(PortKind.Flow)]
    public Connection? Input;

    /// <summary>The knot to go to; a connection to the port of the same name takes its place.</summary>
    [InputPort(PortKind.Value)]
    public string KnotName = "";

    /// <inheritdoc />
    public override void Trigger(IPlayerForNode player)
    {
        var name = GetInputValue(nameof(KnotName), KnotName);
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        if (BluePrint?.GetKnot(name) is not { } knot)
        {
            XLog.Print("没找到节点：" + name);
            player.DoFinish("");
            return;
        }

        knot.Trigger(player);
    }
}
