using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Graphs;

/// <summary>
/// A graph of <see cref="Node"/>s joined through their ports: an asset read from a graph document
/// (<c>*.graph</c>, docs/node-graphs.md). The node list is ordered; walks and lookups that say
/// "in node order" follow it.
/// </summary>
/// <remarks>
/// A subclass's stored fields are the graph's own values, read from the document's <c>"fields"</c>.
/// Subclasses need a public parameterless constructor. Main thread only.
/// </remarks>
public abstract class NodeGraph : EngineObject
{
    private readonly List<Node> mNodes = [];

    /// <summary>The nodes, in order.</summary>
    public IReadOnlyList<Node> Nodes => mNodes;

    /// <summary>Creates a node of <paramref name="type"/>, appends it to the graph and calls its <see cref="Node.Init"/>.</summary>
    /// <exception cref="ArgumentException"><paramref name="type"/> is not a node class with a public parameterless constructor.</exception>
    public Node AddNode(Type type)
    {
        var node = Create(type) ?? throw new ArgumentException($"{type} is not a node class with a public parameterless constructor", nameof(type));
        Attach(node);
        node.Init();
        return node;
    }

    /// <summary>Creates a node of <typeparamref name="T"/>, appends it and calls its <see cref="Node.Init"/>.</summary>
    public T AddNode<T>()
        where T : Node, new() => (T)AddNode(typeof(T));

    /// <summary>Removes <paramref name="node"/> and every connection of its ports.</summary>
    public void RemoveNode(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!mNodes.Remove(node))
        {
            return;
        }

        foreach (var port in node.Ports)
        {
            port.ClearConnections();
        }

        node.Graph = null;
    }

    /// <summary>Called once when the graph has been read and its nodes initialised; nothing in the base.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>A new node of <paramref name="type"/>, or null when it is not a node class that can be created.</summary>
    internal static Node? Create(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return typeof(Node).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null
            ? (Node)Activator.CreateInstance(type)!
            : null;
    }

    /// <summary>Appends <paramref name="node"/> without initialising it (the document reader initialises all nodes at the end).</summary>
    internal void Attach(Node node)
    {
        if (node.Graph is not null)
        {
            throw new InvalidOperationException($"{node} already belongs to a graph");
        }

        node.Graph = this;
        mNodes.Add(node);
    }
}
