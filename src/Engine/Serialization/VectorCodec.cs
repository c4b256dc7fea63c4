/*
 * Converts the four vector-like structs to and from flat JSON arrays, with the component count
 * fixed by the type given at construction. Both directions pass through a four-float stack buffer
 * and leave the number format to PrimitiveCodec. Anything that does not fit raises a
 * ValueException, which enclosing codecs extend with their path.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Zelvo.Engine.Serialization;

/// <summary><see cref="Vector2"/>, <see cref="Vector3"/>, <see cref="Vector4"/> and <see cref="Quaternion"/> as arrays of 2, 3 or 4 numbers (x, y, z, w).</summary>
internal sealed class VectorCodec(Type type) : ValueCodec
{
    /// <summary>
    /// Vector4 and Quaternion share the count 4, so Read must also look at the type.
    /// </summary>
    private readonly int mCount = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;

    public override JsonNode? Write(object? value, WriteContext context)
    {
        Span<float> parts = stackalloc float[4];
        switch (value)
        {
            case Vector2 v2:
                v2.CopyTo(parts);
                break;
            case Vector3 v3:
                v3.CopyTo(parts);
                break;
            case Vector4 v4:
                v4.CopyTo(parts);
                break;
            case Quaternion q:
                (parts[0], parts[1], parts[2], parts[3]) = (q.X, q.Y, q.Z, q.W);
                break;
            // Null lands here too, so it throws instead of being written as a null node.
            default:
                throw new ValueException($"{value?.GetType().Name ?? "null"} is not a {type.Name}");
        }

        var array = new JsonArray();
        for (var i = 0; i < mCount; i++)
        {
            array.Add(PrimitiveCodec.WriteFloat(parts[i]));
        }

        return array;
    }

    public override object? Read(JsonNode? node, ReadContext context)
    {
        // The length must match exactly: [1, 2] for a Vector3 fails with "found 2 elements".
        if (node is not JsonArray array || array.Count != mCount)
        {
            throw new ValueException($"expected an array of {mCount} numbers, found {(node is JsonArray a ? $"{a.Count} elements" : KindOf(node))}");
        }

        Span<float> parts = stackalloc float[4];
        for (var i = 0; i < mCount; i++)
        {
            try
            {
                parts[i] = PrimitiveCodec.ReadFloat(array[i]);
            }
            catch (ValueException e)
            {
                // A bad y in a field Pos is reported at Pos[1].
                throw e.Within($"[{i}]");
            }
        }

        // The Quaternion guard must precede the last arm, which would otherwise take every
        // four-component type.
        return mCount switch
        {
            2 => new Vector2(parts[0], parts[1]),
            3 => new Vector3(parts[0], parts[1], parts[2]),
            _ when type == typeof(Quaternion) => new Quaternion(parts[0], parts[1], parts[2], parts[3]),
            _ => new Vector4(parts[0], parts[1], parts[2], parts[3]),
        };
    }
}
