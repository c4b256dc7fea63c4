using Zelvo.Engine.Assets;
using Zelvo.Engine.Graphs;

namespace Zelvo.Sound;

/// <summary>Hands out the clip at an index of its list, and the list's last index.</summary>
public class ClipsList : Node
{
    /// <summary>The clips; a connection to the port of the same name takes their place.</summary>
    [InputPort(PortKind.Value)]
    public AudioClip[] clips = [];

    /// <summary>The index of the clip handed out; a connection to the port of the same name takes its place.</summary>
    [InputPort(PortKind.Value)]
    public int outIndex;

    /// <summary>The clip at <see cref="outIndex"/>: the last one when the index is past the end, none when there are no clips.</summary>
    [OutputPort(PortKind.Value)]
    public AudioClip? result;

    /// <summary>The number of clips − 1.</summary>
    [OutputPort(PortKind.Value)]
    public int maxIndex;

    /// <inheritdoc />
    /// <exception cref="IndexOutOfRangeException">"result" is asked for with a negative <see cref="outIndex"/>.</exception>
    public override object? GetValue(NodePort port)
    {
        var list = GetInputValue(nameof(clips), clips) ?? [];
        switch (port.FieldName)
        {
            case nameof(maxIndex):
                return list.Length - 1;
            case nameof(result):
                if (list.Length == 0)
                {
                    return null;
                }

                var index = GetInputValue(nameof(outIndex), outIndex);
                return index < 0
                    ? throw new IndexOutOfRangeException($"{Name}: the clip index {index} is negative")
                    : list[Math.Min(index, list.Length - 1)];
            default:
                return null;
        }
    }

    /// <inheritdoc />
    protected override void Init() => Name = "Clip List";
}
