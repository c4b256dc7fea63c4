/*
 * Builds a node graph from its JSON document in passes whose order matters. The graph object and
 * its fields come first, then each node with its fields and dynamic ports, collected by id. Only
 * then are ports joined, because a connection may name a node further down the list or a port that
 * the document itself adds. Initialisation runs last, on a fully connected graph. A "where" text
 * travels along with the reading, so that an error can say which node it concerns.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zelvo.Engine.Graphs;

namespace Zelvo.Engine.Serialization;

public static partial class ContentJson
{
    /// <summary>The <c>"format"</c> of node graph documents.</summary>
    public const string GraphFormat = "zelvo.graph";

    /// <summary>
    /// Reads a node graph of the class the document names; its name is <paramref name="sourceName"/>'s
    /// file name without extension. Every node is initialised, in node order, once the whole graph
    /// is read, then the graph's <see cref="NodeGraph.OnEnable"/> runs (it may rename the graph).
    /// </summary>
    /// <exception cref="ContentFormatException">The text is not a valid graph document; the message names the node at fault.</exception>
    public static NodeGraph ReadGraph(string text, string sourceName, IAssetResolver? assets = null) =>
        ReadGraph(text, sourceName, Path.GetFileNameWithoutExtension(sourceName), assets);

    /// <summary>
    /// The two names serve different ends: objectName becomes the graph's name, while sourceName
    /// labels errors.
    /// </summary>
    internal static NodeGraph ReadGraph(string text, string sourceName, string objectName, IAssetResolver? assets)
    {
        var document = Parse(text, sourceName, GraphFormat);
        var context = new ReadContext(sourceName, assets, externals: null);
        var typeName = context.OptionalString(document, "type", "the graph") is { Length: > 0 } named
            ? named
            : throw context.Error("the graph has no \"type\"");
        var type = ContentTypes.Find(typeName) ?? throw context.Error($"unknown graph type '{typeName}'");
        // Checked before the instance is created: the cast and the constructor call below would
        // otherwise fail with errors that name neither the document nor the type it asked for.
        if (!typeof(NodeGraph).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw context.Error($"'{typeName}' is not a node graph class with a public parameterless constructor");
        }

        var graph = (NodeGraph)Activator.CreateInstance(type)!;
        graph.Name = objectName;
        if (context.OptionalObject(document, "fields", "the graph") is { } fields)
        {
            ReadFields(graph, fields, context, "the graph");
        }

        // Keeps each node's JSON beside it, since the connections in it are read in a second pass,
        // once all ids are known.
        var byId = new Dictionary<int, (Node Node, JsonObject Source)>();
        var index = 0;
        foreach (var element in context.OptionalArray(document, "nodes", "the graph") ?? [])
        {
            // The label grows as more is known: the third element is "node #2" until its id is
            // read, then for example "node 7", then "node 7" with its type name. Errors thrown in
            // between use the label reached so far.
            var where = $"node #{index}";
            var source = element as JsonObject ?? throw context.Error($"{where} is not an object");
            var id = NodeId(source, context, where);
            where = $"node {id}";
            var nodeTypeName = context.OptionalString(source, "type", where) is { Length: > 0 } t ? t : throw context.Error($"{where} has no \"type\"");
            where = $"node {id} ({nodeTypeName})";
            var nodeType = ContentTypes.Find(nodeTypeName) ?? throw context.Error($"{where}: unknown node type '{nodeTypeName}'");
            var node = NodeGraph.Create(nodeType) ?? throw context.Error($"{where}: '{nodeTypeName}' is not a node class with a public parameterless constructor");
            // A repeated id is refused before the node joins the graph, because connections find
            // their target by id alone.
            if (!byId.TryAdd(id, (node, source)))
            {
                throw context.Error($"{where}: the id {id} is used by two nodes");
            }

            node.Id = id;
            node.Name = context.OptionalString(source, "name", where) ?? nodeType.Name;
            if (context.OptionalObject(source, "fields", where) is { } nodeFields)
            {
                ReadFields(node, nodeFields, context, where);
            }

            // Has to come before the connecting pass, which looks these ports up by name just like
            // the others.
            AddDynamicPorts(node, source, context, where);
            graph.Attach(node);
            index++;
        }

        foreach (var (id, (node, source)) in byId)
        {
            Connect(id, node, source, byId, context);
        }

        // A separate loop after all joining, so a node's Init sees its connections in place; nodes
        // later in the order are not initialised yet at that point.
        foreach (var node in graph.Nodes)
        {
            node.Init();
        }

        graph.OnEnable();
        return graph;
    }

    /// <summary>
    /// Ids may be any int, zero and negatives included, and need not follow the node order. A
    /// string such as "7", a fraction such as 1.5 or a number beyond the int range ends in the same
    /// error.
    /// </summary>
    private static int NodeId(JsonObject source, ReadContext context, string where) =>
        source.TryGetPropertyValue("id", out var idNode) && idNode is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var id)
            ? id
            : throw context.Error($"{where} has no integer \"id\"");

    /// <summary>
    /// Sets the stored fields at once rather than queueing them. A ValueException knows just the
    /// path inside the owner, so it is rethrown with the document, the node and the owner's type in
    /// front.
    /// </summary>
    private static void ReadFields(object owner, JsonObject fields, ReadContext context, string where)
    {
        try
        {
            StoredField.ReadAll(owner, StoredField.Of(owner.GetType()), fields, context);
        }
        catch (ValueException e)
        {
            throw context.Error($"{where}: {owner.GetType().Name}.{e.Path}: {e.Detail}", e);
        }
    }

    /// <summary>
    /// An entry needs only a name: direction defaults to output and kind to flow. Capacity depends
    /// on the direction, one for an output and many for an input.
    /// </summary>
    private static void AddDynamicPorts(Node node, JsonObject source, ReadContext context, string where)
    {
        foreach (var element in context.OptionalArray(source, "ports", where) ?? [])
        {
            var port = element as JsonObject ?? throw context.Error($"{where}: an entry of \"ports\" is not an object");
            var name = context.OptionalString(port, "name", where) is { Length: > 0 } n ? n : throw context.Error($"{where}: a dynamic port has no \"name\"");
            var direction = Choice<PortDirection>(context.OptionalString(port, "direction", where) ?? "output", context, $"{where}: port \"{name}\": \"direction\"");
            var kind = Choice<PortKind>(context.OptionalString(port, "kind", where) ?? "flow", context, $"{where}: port \"{name}\": \"kind\"");
            var capacity = Choice<PortCapacity>(
                context.OptionalString(port, "capacity", where) ?? (direction == PortDirection.Output ? "one" : "many"),
                context,
                $"{where}: port \"{name}\": \"capacity\"");
            // Compares with every port the node has by now, not just earlier entries. The test
            // ignores direction, so an input and an output cannot share a name.
            if (node.GetPort(name) is not null)
            {
                throw context.Error($"{where}: the port \"{name}\" is declared twice");
            }

            if (direction == PortDirection.Output)
            {
                node.AddDynamicOutput(name, kind, capacity);
            }
            else
            {
                node.AddDynamicInput(name, kind, capacity);
            }
        }
    }

    /// <summary>
    /// Matches a name in any letter case. Enum.TryParse also takes numbers, so the digit test keeps
    /// "1" from passing for a name. An empty value already fails to parse, which keeps value[0]
    /// within bounds.
    /// </summary>
    private static T Choice<T>(string value, ReadContext context, string where)
        where T : struct, Enum =>
        Enum.TryParse<T>(value, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) && !char.IsDigit(value[0])
            ? parsed
            : throw context.Error($"{where} must be one of {string.Join(", ", Enum.GetNames<T>().Select(static s => $"\"{s.ToLowerInvariant()}\""))}, found \"{value}\"");

    // Connections are listed once, on the output side: "connections": { "output": [ {"node": 2, "port": "Input"} ] }.
    private static void Connect(int id, Node node, JsonObject source, Dictionary<int, (Node Node, JsonObject Source)> byId, ReadContext context)
    {
        var where = $"node {id} ({node.GetType().FullName})";
        if (context.OptionalObject(source, "connections", where) is not { } connections)
        {
            return;
        }

        foreach (var (portName, targets) in connections)
        {
            var from = node.GetPort(portName) ?? throw context.Error($"{where}: it has no port \"{portName}\"");
            // Listing a connection at its input as well would bring the same pair up twice.
            if (!from.IsOutput)
            {
                throw context.Error($"{where}: \"{portName}\" is an input; connections are listed on the output port");
            }

            var list = targets as JsonArray ?? throw context.Error($"{where}: the connections of \"{portName}\" must be an array");
            foreach (var target in list)
            {
                var to = target as JsonObject ?? throw context.Error($"{where}: a connection of \"{portName}\" is not an object");
                var toId = to.TryGetPropertyValue("node", out var toNode) && toNode is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n)
                    ? n
                    : throw context.Error($"{where}: a connection of \"{portName}\" has no integer \"node\"");
                var toPortName = context.OptionalString(to, "port", where) ?? throw context.Error($"{where}: a connection of \"{portName}\" has no \"port\"");
                if (!byId.TryGetValue(toId, out var other))
                {
                    throw context.Error($"{where}: \"{portName}\" connects to node {toId}, which the graph does not have");
                }

                var toPort = other.Node.GetPort(toPortName)
                    ?? throw context.Error($"{where}: \"{portName}\" connects to the port \"{toPortName}\" of node {toId} ({other.Node.GetType().FullName}), which it does not have");
                if (from.CannotConnect(toPort) is { } reason)
                {
                    throw context.Error($"{where}: \"{portName}\" cannot connect to node {toId}: {reason}");
                }

                // Tested before the capacities, so a target repeated on a one-connection output is
                // reported as a repeat and not as one connection too many.
                if (from.Connections.Contains(toPort))
                {
                    throw context.Error($"{where}: \"{portName}\" connects to \"{toPortName}\" of node {toId} twice");
                }

                // With two targets listed, the first finds the port free and is joined; the second
                // finds it connected and fails here.
                if (from.Capacity == PortCapacity.One && from.IsConnected)
                {
                    throw context.Error($"{where}: \"{portName}\" holds one connection but lists more");
                }

                // The connection already there may come from another node, so the error falls on
                // whichever node is processed later.
                if (toPort.Capacity == PortCapacity.One && toPort.IsConnected)
                {
                    throw context.Error($"{where}: \"{toPortName}\" of node {toId} holds one connection but is joined more than once");
                }

                // Joined inside the loop, because the checks on the next target rely on the
                // connections made so far.
                from.Connect(toPort);
            }
        }
    }
}
