/*
 * Lets the serializer handle the enum types it meets by building a typed converter for each.
 * CanConvert admits the type, CreateConverter closes the nested Converter over it, and that
 * converter reads and writes the values as 64-bit numbers, signed or unsigned by the enum's
 * underlying type.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// Enumerations for <see cref="JsonUtility"/>: written as their numbers, read from numbers or from
/// names (flags as "A, B"; capitals ignored).
/// </summary>
internal sealed class NumericEnumConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// A nullable enum is not itself an enum; the serializer unwraps it and asks again for the
    /// inner type.
    /// </summary>
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    private sealed class Converter<T> : JsonConverter<T> where T : struct, Enum
    {
        private static readonly Type sUnderlying = Enum.GetUnderlyingType(typeof(T));

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Number when reader.TryGetInt64(out var number):
                    return (T)Enum.ToObject(typeof(T), number);
                // Reached only by numbers that do not fit a long, such as 18446744073709551615 in
                // a ulong enum; a fraction like 1.5 fails both tests and goes to the default.
                case JsonTokenType.Number when reader.TryGetUInt64(out var large):
                    return (T)Enum.ToObject(typeof(T), large);
                case JsonTokenType.String when Enum.TryParse<T>(reader.GetString(), ignoreCase: true, out var named):
                    return named;
                default:
                    throw new JsonException($"expected a number or a name of {typeof(T).Name}");
            }
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (sUnderlying == typeof(ulong))
            {
                // Convert.ToInt64 would overflow on a value above long.MaxValue.
                writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                return;
            }

            writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
    }
}
