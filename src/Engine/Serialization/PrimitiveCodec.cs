/*
 * Converts single values between .NET primitives and JSON nodes, for a type fixed at construction.
 * Write chooses by the value's runtime type; Read chooses by the stored type code and returns a
 * value boxed as exactly that type. Numbers meet in the static ReadNumber, which handles both
 * parsed and in-memory nodes. A mismatch raises a ValueException, to which callers such as
 * ReadContext add the place. WriteFloat and ReadFloat are static so that code without a codec
 * instance shares the float format.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// Booleans, strings, characters (one-character strings) and the integer and floating-point types.
/// Non-finite floats are written as the strings "NaN", "Infinity" and "-Infinity", which JSON numbers cannot hold.
/// </summary>
internal sealed class PrimitiveCodec(Type type) : ValueCodec
{
    private readonly TypeCode mCode = Type.GetTypeCode(type);

    /// <summary>
    /// GetTypeCode reports an enum as its underlying type, Int32 for instance, so enums must be
    /// ruled out first. The or-list is one pattern, so the enum test covers the whole list.
    /// </summary>
    public static bool Handles(Type type) => !type.IsEnum && Type.GetTypeCode(type) is TypeCode.Boolean or TypeCode.String
        or TypeCode.Char or TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32
        or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double;

    public override JsonNode? Write(object? value, WriteContext context) => value switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        char c => JsonValue.Create(c.ToString()),
        float f => WriteFloat(f),
        double d => double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture)),
        sbyte n => JsonValue.Create(n),
        byte n => JsonValue.Create(n),
        short n => JsonValue.Create(n),
        ushort n => JsonValue.Create(n),
        int n => JsonValue.Create(n),
        uint n => JsonValue.Create(n),
        long n => JsonValue.Create(n),
        ulong n => JsonValue.Create(n),
        _ => throw new ValueException($"{value.GetType().Name} is not a {mCode}"),
    };

    public override object? Read(JsonNode? node, ReadContext context)
    {
        switch (mCode)
        {
            case TypeCode.String:
                // A string is the only kind here that may be null; the others reject a null node.
                return node is null ? null : StringOf(node, "a string");
            case TypeCode.Boolean:
                return node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False
                    ? v.GetValue<bool>()
                    : throw new ValueException($"expected true or false, found {KindOf(node)}");
            case TypeCode.Char:
                var text = StringOf(node, "a one-character string");
                // Length counts UTF-16 units, so a symbol held as a surrogate pair has length 2
                // and is refused.
                return text.Length == 1 ? text[0] : throw new ValueException($"expected a one-character string, found \"{text}\"");
            case TypeCode.Single:
                return ReadFloat(node);
            case TypeCode.Double:
                // A string is accepted only as one of the three non-finite names; "1.5" in quotes
                // is refused.
                return node is JsonValue s && s.GetValueKind() == JsonValueKind.String
                    ? NonFinite(s.GetValue<string>())
                    : Number(node);
            default:
                return Number(node);
        }
    }

    public static JsonNode WriteFloat(float value) =>
        float.IsFinite(value) ? JsonValue.Create(value) : JsonValue.Create(value.ToString(CultureInfo.InvariantCulture));

    public static float ReadFloat(JsonNode? node)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            return (float)NonFinite(v.GetValue<string>());
        }

        // Unboxing needs exactly a boxed float, which the Single code ensures.
        return (float)ReadNumber(node, TypeCode.Single);
    }

    private object Number(JsonNode? node) => ReadNumber(node, mCode);

    /// <summary>A number of the type <paramref name="code"/> names; one that is not of that type (a fraction for an integer, too large) is refused.</summary>
    /// <remarks>Parsed documents hold JSON elements; in-memory copies hold the field's own runtime value.</remarks>
    public static object ReadNumber(JsonNode? node, TypeCode code)
    {
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number)
        {
            throw new ValueException($"expected a number, found {KindOf(node)}");
        }

        // This gives the JsonElement of a parsed document, or the value itself where the node was
        // created from one in memory.
        var raw = value.GetValue<object>();
        if (raw is JsonElement element)
        {
            // A null from FromElement means refusal: 300 as a Byte fails TryGetByte, and 2.5 as an
            // Int32 fails TryGetInt32.
            return FromElement(element, code) ?? throw new ValueException($"{element.GetRawText()} does not fit a {code}");
        }

        try
        {
            // The result is boxed as the requested type: an int 5 read as Single becomes 5f, so
            // callers can unbox it.
            return Convert.ChangeType(raw, code, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new ValueException($"{raw} does not fit a {code}");
        }
    }

    /// <summary>
    /// Each arm boxes its own type, so the result suits a field of that type without conversion. A
    /// number outside an integer type's range makes the Try method return false instead of
    /// throwing.
    /// </summary>
    private static object? FromElement(JsonElement e, TypeCode code) => code switch
    {
        TypeCode.SByte => e.TryGetSByte(out var v) ? v : null,
        TypeCode.Byte => e.TryGetByte(out var v) ? v : null,
        TypeCode.Int16 => e.TryGetInt16(out var v) ? v : null,
        TypeCode.UInt16 => e.TryGetUInt16(out var v) ? v : null,
        TypeCode.Int32 => e.TryGetInt32(out var v) ? v : null,
        TypeCode.UInt32 => e.TryGetUInt32(out var v) ? v : null,
        TypeCode.Int64 => e.TryGetInt64(out var v) ? v : null,
        TypeCode.UInt64 => e.TryGetUInt64(out var v) ? v : null,
        TypeCode.Single => e.TryGetSingle(out var v) ? v : null,
        TypeCode.Double => e.TryGetDouble(out var v) ? v : null,
        _ => null,
    };

    /// <summary>
    /// The match is exact and case-sensitive, on the names ToString gives under the invariant
    /// culture.
    /// </summary>
    private static double NonFinite(string text) => text switch
    {
        "NaN" => double.NaN,
        "Infinity" => double.PositiveInfinity,
        "-Infinity" => double.NegativeInfinity,
        _ => throw new ValueException($"expected a number, found the string \"{text}\""),
    };

    private static string StringOf(JsonNode? node, string expected) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>()
            : throw new ValueException($"expected {expected}, found {KindOf(node)}");
}
