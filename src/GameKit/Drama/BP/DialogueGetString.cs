using Zelvo.Engine.Graphs;

namespace ZelvoGameKit.Drama.BP;

/// <summary>A value node: hands out the blueprint's text variable <see cref="Name"/>.</summary>
[NodeMenu("Zelvo GameKit/剧情设计师/[对话] [描述] 获取String变量")]
public class DialogueGetString : DialogueBaseNode
{
    /// <summary>The variable's name (the node's own object name stays <see cref="Node.Name"/>).</summary>
    public new string Name = "";

    /// <summary>The variable's value.</summary>
    [OutputPort(PortKind.Value, PortCapacity.Many)]
    public string Output = "";

    /// <inheritdoc />
    public override object? GetValue(NodePort port) =>
        port.FieldName == nameof(Output) ? BluePrint?.GetString(Name) ?? "" : "";

    /// <inheritdoc />
    protected override void Init() => base.Name = "GetString";
}
