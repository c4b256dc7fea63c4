using System.Text.Json.Nodes;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// Plain records: classes with a public parameterless constructor, and structs, whose stored fields
/// (see <see cref="StoredField"/>) are written as a JSON object. Reading makes a fresh instance, so
/// fields the document leaves out keep the record's own defaults.
/// </summary>
internal sealed class RecordCodec(Type type) : ValueCodec
{
    private const int MaxDepth = 64;

    /// <summary>Whether <paramref name="type"/> is stored as a plain record.</summary>
    public static bool IsRecord(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsAbstract && !type.IsInterface && !type.IsPointer && !type.IsByRef
        && !type.ContainsGenericParameters && !typeof(Delegate).IsAssignableFrom(type) && !typeof(EngineObject).IsAssignableFrom(type)
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    public override JsonNode? Write(object? value, WriteContext context)
    {
        if (value is null)
        {
            return null;
        }

        if (++context.Depth > MaxDepth)
        {
            throw new ValueException($"records nest more than {MaxDepth} levels deep: does a {type.Name} contain itself?");
        }

        var node = StoredField.WriteAll(value, StoredField.Of(type), context);
        context.Depth--;
        return node;
    }

    public override object? Read(JsonNode? node, ReadContext context)
    {
        if (node is null && !type.IsValueType)
        {
            return null;
        }

        if (node is not JsonObject fields)
        {
            throw new ValueException($"expected an object of {type.Name} fields, found {KindOf(node)}");
        }

        var record = Activator.CreateInstance(type)!;
        StoredField.ReadAll(record, StoredField.Of(type), fields, context);
        return record;
    }
}
