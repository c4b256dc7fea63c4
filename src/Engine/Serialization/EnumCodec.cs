/*
 * Stores an enum value as its ToString text and reads it back from text or a number; a value
 * without a name is written as digits in a string, which Enum.TryParse accepts again.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelvo.Engine.Serialization;

/// <summary>Enumerations: written by name ("A, B" for flag sets); read by name or by number.</summary>
internal sealed class EnumCodec(Type type) : ValueCodec
{
    public override JsonNode? Write(object? value, WriteContext context) => JsonValue.Create(value?.ToString());

    public override object? Read(JsonNode? node, ReadContext context)
    {
        // JSON null arrives as a null node and is refused here, like objects and arrays.
        if (node is not JsonValue value)
        {
            throw new ValueException($"expected a {type.Name} name or number, found {KindOf(node)}");
        }

        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                var name = value.GetValue<string>();
                // Letter case must match exactly.
                return Enum.TryParse(type, name, ignoreCase: false, out var parsed)
                    ? parsed
                    : throw new ValueException($"\"{name}\" is not a value of {type.Name}");
            case JsonValueKind.Number:
                try
                {
                    // Read as the underlying type, so 300 does not fit a byte enum. The catch
                    // swaps the number error for one naming the enum.
                    return Enum.ToObject(type, PrimitiveCodec.ReadNumber(value, Type.GetTypeCode(Enum.GetUnderlyingType(type))));
                }
                catch (ValueException)
                {
                    throw new ValueException($"{value.ToJsonString()} is not a whole number that fits {type.Name}");
                }
            default:
                throw new ValueException($"expected a {type.Name} name or number, found {KindOf(node)}");
        }
    }
}
