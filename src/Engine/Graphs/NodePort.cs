namespace Zelvo.Engine.Graphs;

/// <summary>
/// A named end point of a node: declared on one of its fields (<see cref="InputPortAttribute"/>,
/// <see cref="OutputPortAttribute"/>) or added at run time as a dynamic port. A connection joins an
/// output to an input of the same <see cref="PortKind"/>; both ends list it.
/// </summary>
/// <remarks>Main thread only, like the graph that holds it.</remarks>
public sealed class NodePort
{
    private readonly List<NodePort> mConnections = [];

    internal NodePort(Node node, string fieldName, PortDirection direction, PortKind kind, PortCapacity capacity, bool isDynamic)
    {
        Node = node;
        FieldName = fieldName;
        Direction = direction;
        Kind = kind;
        Capacity = capacity;
        IsDynamic = isDynamic;
    }

    /// <summary>The node that has the port.</summary>
    public Node Node { get; }

    /// <summary>The port's name: its field's, or the dynamic port's own.</summary>
    public string FieldName { get; }

    /// <summary>Input or output.</summary>
    public PortDirection Direction { get; }

    /// <summary>Flow or value.</summary>
    public PortKind Kind { get; }

    /// <summary>One connection or many.</summary>
    public PortCapacity Capacity { get; }

    /// <summary>Added at run time and stored in the graph document, rather than declared on a field.</summary>
    public bool IsDynamic { get; }

    /// <summary>Whether the port is an input.</summary>
    public bool IsInput => Direction == PortDirection.Input;

    /// <summary>Whether the port is an output.</summary>
    public bool IsOutput => Direction == PortDirection.Output;

    /// <summary>The number of connections.</summary>
    public int ConnectionCount => mConnections.Count;

    /// <summary>Whether the port has at least one connection.</summary>
    public bool IsConnected => mConnections.Count > 0;

    /// <summary>The port at the other end of connection <paramref name="n"/>, or null when there is no such connection.</summary>
    public NodePort? GetConnection(int n) => n >= 0 && n < mConnections.Count ? mConnections[n] : null;

    /// <summary>The node at the other end of connection <paramref name="n"/>, or null when there is no such connection.</summary>
    public Node? GetConnectedNode(int n) => GetConnection(n)?.Node;

    /// <summary>The ports at the other ends, in connection order.</summary>
    public IReadOnlyList<NodePort> Connections => mConnections;

    /// <summary>
    /// For an input: the value the first connected output's node returns for that output, or null
    /// when the port has no connection.
    /// </summary>
    public object? GetInputValue() => IsInput && GetConnection(0) is { } from ? from.Node.GetValue(from) : null;

    /// <summary>
    /// Joins this port and <paramref name="other"/> (one output, one input, same kind, nodes of one
    /// graph). A port that holds one connection drops its old one first; joining twice is a no-op.
    /// </summary>
    /// <exception cref="InvalidOperationException">The two ports cannot be joined; the message says why.</exception>
    public void Connect(NodePort other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (CannotConnect(other) is { } reason)
        {
            throw new InvalidOperationException(reason);
        }

        if (mConnections.Contains(other))
        {
            return;
        }

        DropForNew();
        other.DropForNew();
        mConnections.Add(other);
        other.mConnections.Add(this);
    }

    /// <summary>Removes the connection to <paramref name="other"/>, if there is one.</summary>
    public void Disconnect(NodePort other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (mConnections.Remove(other))
        {
            other.mConnections.Remove(this);
        }
    }

    /// <summary>Removes every connection of the port.</summary>
    public void ClearConnections()
    {
        foreach (var other in mConnections.ToArray())
        {
            Disconnect(other);
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"{Node.Name}.{FieldName}";

    /// <summary>Why the two ports cannot be joined, or null when they can.</summary>
    internal string? CannotConnect(NodePort other)
    {
        if (other == this || other.Node == Node)
        {
            return $"the ports \"{FieldName}\" and \"{other.FieldName}\" are on the same node";
        }

        if (other.Direction == Direction)
        {
            return $"\"{FieldName}\" and \"{other.FieldName}\" are both {(IsInput ? "inputs" : "outputs")}; a connection joins an output to an input";
        }

        if (other.Kind != Kind)
        {
            return $"\"{FieldName}\" is a {Kind.ToString().ToLowerInvariant()} port and \"{other.FieldName}\" a {other.Kind.ToString().ToLowerInvariant()} port";
        }

        return other.Node.Graph is null || other.Node.Graph != Node.Graph ? "the two nodes are not in the same graph" : null;
    }

    private void DropForNew()
    {
        if (Capacity == PortCapacity.One)
        {
            ClearConnections();
        }
    }
}
