using Zelvo.Engine.Graphs;

namespace ZelvoGameKit.Drama.BP;

/// <summary>A value node: hands out its two inputs joined.</summary>
[NodeMenu("Zelvo GameKit/通用/拼接字符串")]
public class NodeAppendString : DialogueBaseNode
{
    /// <summary>The first text; a connection to the port of the same name takes its place.</summary>
    [InputPort(PortKind.Value)]
    public string Text1 = "";

    /// <summary>The second text; a connection to the port of the same name takes its place.</summary>
    [InputPort(PortKind.Value)]
    public string Text2 = "";

    /// <summary>Text1 followed by Text2.</summary>
    [OutputPort(PortKind.Value, PortCapacity.One)]
    public string Output = "";

    /// <inheritdoc />
    public override object? GetValue(NodePort port) =>
        port.FieldName == nameof(Output) ? GetInputValue(nameof(Text1), Text1) + GetInputValue(nameof(Text2), Text2) : null;

    /// <inheritdoc />
    protected override void Init() => Name = "Append String";
}
