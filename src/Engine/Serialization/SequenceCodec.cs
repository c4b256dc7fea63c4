using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;

namespace Zelvo.Engine.Serialization;

/// <summary>One-dimensional arrays and <see cref="List{T}"/> of a storable element type, as JSON arrays.</summary>
internal sealed class SequenceCodec(Type type, Type elementType, ValueCodec element) : ValueCodec
{
    /// <summary>The element type when <paramref name="type"/> is a stored sequence, else null.</summary>
    public static Type? ElementTypeOf(Type type)
    {
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && type.IsSZArray ? type.GetElementType() : null;
        }

        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    public override JsonNode? Write(object? value, WriteContext context)
    {
        if (value is null)
        {
            return null;
        }

        var items = (IList)value;
        var array = new JsonArray();
        for (var i = 0; i < items.Count; i++)
        {
            try
            {
                array.Add(element.Write(items[i], context));
            }
            catch (ValueException e)
            {
                throw e.Within($"[{i}]");
            }
        }

        return array;
    }

    // A native build keeps a constructor that only reflection calls when told to; a list of a value
    // type needs its instantiation named too (a DynamicDependency on the stored field).
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    public override object? Read(JsonNode? node, ReadContext context)
    {
        if (node is null)
        {
            return null;
        }

        if (node is not JsonArray array)
        {
            throw new ValueException($"expected an array, found {KindOf(node)}");
        }

        var items = type.IsArray
            ? Array.CreateInstance(elementType, array.Count)
            : (IList)Activator.CreateInstance(type)!;
        for (var i = 0; i < array.Count; i++)
        {
            object? item;
            try
            {
                item = element.Read(array[i], context);
            }
            catch (ValueException e)
            {
                throw e.Within($"[{i}]");
            }

            if (type.IsArray)
            {
                items[i] = item;
            }
            else
            {
                items.Add(item);
            }
        }

        return items;
    }
}
