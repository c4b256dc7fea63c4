using System.Text.Json;
using System.Text.Json.Nodes;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// References to engine objects: <c>{"$ref": id}</c> for an object, transform or component of the
/// same document, <c>{"$asset": path}</c> for an asset, and (in-memory copies only)
/// <c>{"$ext": index}</c> for any object outside the copied tree. Destroyed objects are written as null.
/// </summary>
internal sealed class ObjectReferenceCodec(Type type) : ValueCodec
{
    public override JsonNode? Write(object? value, WriteContext context) =>
        value is EngineObject target && !EngineObject.IsNull(target) ? context.Reference(target) : null;

    public override object? Read(JsonNode? node, ReadContext context)
    {
        if (node is null)
        {
            return null;
        }

        if (node is not JsonObject reference || reference.Count != 1)
        {
            throw new ValueException($"expected null, {{\"$ref\": id}} or {{\"$asset\": path}}, found {KindOf(node)}");
        }

        var (key, value) = reference.First();
        EngineObject? target = key switch
        {
            "$ref" => context.Target(Integer(value, key)),
            "$asset" => context.Asset(AssetPath(value), type),
            "$ext" => context.External(Integer(value, key)),
            _ => throw new ValueException($"\"{key}\" is not a kind of reference (expected \"$ref\" or \"$asset\")"),
        };

        if (target is not null && !type.IsInstanceOfType(target))
        {
            throw new ValueException($"{key} {value?.ToJsonString()} is a {target.GetType().Name}, not a {type.Name}");
        }

        return target;
    }

    private static int Integer(JsonNode? node, string key) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var id)
            ? id
            : throw new ValueException($"{key} must be an integer, found {KindOf(node)}");

    private static string AssetPath(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>()
            : throw new ValueException($"$asset must be a path string, found {KindOf(node)}");
}
