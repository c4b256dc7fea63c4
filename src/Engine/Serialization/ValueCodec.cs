using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json.Nodes;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// Converts values of one storable type between their runtime form and document nodes. One codec
/// per type, made once and cached.
/// </summary>
internal abstract class ValueCodec
{
    private static readonly ConcurrentDictionary<Type, ValueCodec?> sCodecs = new();

    /// <summary>The document form of <paramref name="value"/> (null for null).</summary>
    public abstract JsonNode? Write(object? value, WriteContext context);

    /// <summary>The value a node holds; throws <see cref="ValueException"/> when it does not fit the type.</summary>
    public abstract object? Read(JsonNode? node, ReadContext context);

    /// <summary>The codec of <paramref name="type"/>, or null when values of that type are not stored.</summary>
    public static ValueCodec? For(Type type) => sCodecs.GetOrAdd(type, Create);

    private static ValueCodec? Create(Type type)
    {
        if (type.IsEnum)
        {
            return new EnumCodec(type);
        }

        if (PrimitiveCodec.Handles(type))
        {
            return new PrimitiveCodec(type);
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return new VectorCodec(type);
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return new ObjectReferenceCodec(type);
        }

        if (SequenceCodec.ElementTypeOf(type) is { } elementType)
        {
            return For(elementType) is { } element ? new SequenceCodec(type, elementType, element) : null;
        }

        return RecordCodec.IsRecord(type) ? new RecordCodec(type) : null;
    }

    /// <summary>The JSON kind of a node, for error texts.</summary>
    protected static string KindOf(JsonNode? node) => node is null ? "null" : node.GetValueKind().ToString();
}
