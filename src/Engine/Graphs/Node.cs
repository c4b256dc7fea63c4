using System.Collections.Concurrent;
using System.Reflection;

namespace Zelvo.Engine.Graphs;

/// <summary>
/// Base of the nodes of a <see cref="NodeGraph"/>. A node has a name, belongs to one graph, keeps its
/// stored fields like any record of a content document, and has the ports its fields declare plus
/// the dynamic ports added to it.
/// </summary>
/// <remarks>
/// Subclasses need a public parameterless constructor to be read from a graph document. The graph
/// calls <see cref="Init"/> on every node once the whole document is read. Main thread only.
/// </remarks>
public abstract class Node
{
    private const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, PortField[]> sPortFields = new();

    private readonly List<NodePort> mPorts = [];
    private string mName = "";

    /// <summary>Creates the node with the ports its fields declare.</summary>
    protected Node()
    {
        foreach (var declared in PortFieldsOf(GetType()))
        {
            mPorts.Add(new NodePort(this, declared.Field.Name, declared.Direction, declared.Kind, declared.Capacity, isDynamic: false));
        }
    }

    /// <summary>The node's object name; never null.</summary>
    public string Name
    {
        get => mName;
        set => mName = value ?? "";
    }

    /// <summary>The node's id in its graph document (what connections and error messages name); 0 for a node added at run time.</summary>
    public int Id { get; internal set; }

    /// <summary>The graph the node belongs to; null until it is added to one.</summary>
    public NodeGraph? Graph { get; internal set; }

    /// <summary>Every port: the declared ones in field order, then the dynamic ones in the order they were added.</summary>
    public IReadOnlyList<NodePort> Ports => mPorts;

    /// <summary>The port named <paramref name="fieldName"/>, or null.</summary>
    public NodePort? GetPort(string fieldName) => mPorts.Find(p => p.FieldName == fieldName);

    /// <summary>The output port named <paramref name="fieldName"/>, or null.</summary>
    public NodePort? GetOutputPort(string fieldName) => GetPort(fieldName) is { IsOutput: true } port ? port : null;

    /// <summary>The input port named <paramref name="fieldName"/>, or null.</summary>
    public NodePort? GetInputPort(string fieldName) => GetPort(fieldName) is { IsInput: true } port ? port : null;

    /// <summary>Adds a dynamic output port (the graph document stores it).</summary>
    /// <exception cref="InvalidOperationException">The node already has a port of that name.</exception>
    public NodePort AddDynamicOutput(string fieldName, PortKind kind, PortCapacity capacity = PortCapacity.One) =>
        AddDynamic(fieldName, PortDirection.Output, kind, capacity);

    /// <summary>Adds a dynamic input port (the graph document stores it).</summary>
    /// <exception cref="InvalidOperationException">The node already has a port of that name.</exception>
    public NodePort AddDynamicInput(string fieldName, PortKind kind, PortCapacity capacity = PortCapacity.Many) =>
        AddDynamic(fieldName, PortDirection.Input, kind, capacity);

    /// <summary>Removes a dynamic port and its connections; declared ports stay.</summary>
    public void RemoveDynamicPort(string fieldName)
    {
        if (GetPort(fieldName) is { IsDynamic: true } port)
        {
            port.ClearConnections();
            mPorts.Remove(port);
        }
    }

    /// <summary>
    /// The value of input <paramref name="fieldName"/>: when it is connected, what the node at the
    /// other end of its first connection returns for that output (as a <typeparamref name="T"/>, else
    /// the default); otherwise the node's own field of that name, or <paramref name="fallback"/>
    /// when there is no such field of that type.
    /// </summary>
    public T? GetInputValue<T>(string fieldName, T? fallback = default)
    {
        if (GetInputPort(fieldName) is { IsConnected: true } port)
        {
            return port.GetInputValue() is T value ? value : default;
        }

        return GetType().GetField(fieldName, AnyInstance)?.GetValue(this) is T own ? own : fallback;
    }

    /// <summary>The value this node hands out through its output <paramref name="port"/>; null in the base.</summary>
    public virtual object? GetValue(NodePort port) => null;

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Called once on each node when its graph has been read (in node order), or when the node is added to a graph.</summary>
    protected internal virtual void Init()
    {
    }

    private NodePort AddDynamic(string fieldName, PortDirection direction, PortKind kind, PortCapacity capacity)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        if (GetPort(fieldName) is not null)
        {
            throw new InvalidOperationException($"{this} already has a port \"{fieldName}\"");
        }

        var port = new NodePort(this, fieldName, direction, kind, capacity, isDynamic: true);
        mPorts.Add(port);
        return port;
    }

    private static PortField[] PortFieldsOf(Type type) => sPortFields.GetOrAdd(type, static t =>
    {
        var levels = new List<Type>();
        for (var level = t; level is not null && level != typeof(Node); level = level.BaseType)
        {
            levels.Add(level);
        }

        levels.Reverse();
        var found = new List<PortField>();
        foreach (var level in levels)
        {
            foreach (var field in level.GetFields(AnyInstance | BindingFlags.DeclaredOnly))
            {
                if (field.GetCustomAttribute<InputPortAttribute>() is { } input)
                {
                    found.Add(new PortField(field, PortDirection.Input, input.Kind, input.Capacity));
                }
                else if (field.GetCustomAttribute<OutputPortAttribute>() is { } output)
                {
                    found.Add(new PortField(field, PortDirection.Output, output.Kind, output.Capacity));
                }
            }
        }

        return [.. found];
    });

    private sealed record PortField(FieldInfo Field, PortDirection Direction, PortKind Kind, PortCapacity Capacity);
}
