using Zelvo.Engine.Graphs;

namespace Zelvo.Sound;

/// <summary>A sound graph: clip, list and random nodes whose outputs are evaluated on request.</summary>
public class SmartClip : NodeGraph
{
    /// <inheritdoc />
    protected override void OnEnable() => Name = "音频智能对象";
}
