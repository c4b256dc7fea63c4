using Zelvo.Engine.Assets;
using Zelvo.Engine.Graphs;

namespace Zelvo.Sound;

/// <summary>Hands out one of its clips, drawn uniformly on every request.</summary>
public class RandomClip : Node
{
    /// <summary>The clips to draw from; a connection to the port of the same name takes their place.</summary>
    [InputPort(PortKind.Value)]
    public AudioClip[] clips = [];

    /// <summary>A clip drawn from <see cref="clips"/>, or none when there are none.</summary>
    [OutputPort(PortKind.Value)]
    public AudioClip? result;

    /// <inheritdoc />
    public override object? GetValue(NodePort port)
    {
        if (port.FieldName != nameof(result) || GetInputValue(nameof(clips), clips) is not { Length: > 0 } from)
        {
            return null;
        }

        return from[SoundGraphRandom.Range(0, from.Length)];
    }

    /// <inheritdoc />
    protected override void Init() => Name = "Random";
}
