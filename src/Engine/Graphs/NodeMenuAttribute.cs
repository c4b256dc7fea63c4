namespace Zelvo.Engine.Graphs;

/// <summary>Where an authoring tool lists a node type in its "add node" menu, and the tint it draws the node with.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class NodeMenuAttribute(string menuPath) : Attribute
{
    /// <summary>The menu path, '/'-separated.</summary>
    public string MenuPath { get; } = menuPath;

    /// <summary>The node's tint as "#RRGGBB"; null for the tool's default.</summary>
    public string? Tint { get; init; }
}
