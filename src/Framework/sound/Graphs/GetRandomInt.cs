using Zelvo.Engine.Graphs;

namespace Zelvo.Sound;

/// <summary>Hands out a random integer from <see cref="start"/> inclusive to <see cref="end"/> exclusive, drawn on every request.</summary>
public class GetRandomInt : Node
{
    /// <summary>The smallest value.</summary>
    public int start;

    /// <summary>One past the largest value.</summary>
    public int end;

    /// <summary>The drawn value.</summary>
    [OutputPort(PortKind.Value)]
    public int value;

    /// <inheritdoc />
    public override object? GetValue(NodePort port) => port.FieldName == nameof(value) ? SoundGraphRandom.Range(start, end) : null;

    /// <inheritdoc />
    protected override void Init() => Name = "Int Random";
}
