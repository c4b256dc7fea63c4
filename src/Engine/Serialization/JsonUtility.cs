using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// JSON text to and from plain records (the file-hash list, version records, picture info files):
/// public fields and properties by their exact names; unknown members are skipped and missing ones
/// keep the record's defaults; enumerations are written as numbers and read from numbers or names.
/// </summary>
/// <remarks>Thread-safe.</remarks>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions sCompactOptions = Options(pretty: false);
    private static readonly JsonSerializerOptions sPrettyOptions = Options(pretty: true);

    // These options over each context's metadata, compact and indented.
    private static readonly ConcurrentDictionary<(JsonSerializerContext Records, bool Pretty), JsonSerializerOptions> sRecordOptions = new();

    /// <summary>Reads a <typeparamref name="T"/> from <paramref name="json"/>.</summary>
    /// <exception cref="JsonException">The text is not valid JSON for the type; the message says where.</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <summary>
    /// Reads a <typeparamref name="T"/> from <paramref name="json"/> with the metadata that
    /// <paramref name="records"/> generated at build time, so it works in a native build too. The
    /// context is declared with <c>[JsonSourceGenerationOptions(IncludeFields = true)]</c>, the rest
    /// of these options apply as they do without one.
    /// </summary>
    /// <exception cref="JsonException">The text is not valid JSON for the type, or is <c>null</c>; the message says where.</exception>
    public static T FromJson<T>(string json, JsonSerializerContext records) => (T)Read(json, typeof(T), OptionsOver(records, pretty: false).GetTypeInfo(typeof(T)));

    /// <summary>Reads a <paramref name="type"/> from <paramref name="json"/>.</summary>
    /// <exception cref="JsonException">The text is not valid JSON for the type, or is <c>null</c>; the message says where.</exception>
    public static object FromJson(string json, Type type) => Read(json, type, typeInfo: null);

    // With no type info the metadata is built by reflection.
    private static object Read(string json, Type type, JsonTypeInfo? typeInfo)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            return (typeInfo is null ? JsonSerializer.Deserialize(json, type, sCompactOptions) : JsonSerializer.Deserialize(json, typeInfo))
                ?? throw new JsonException($"Cannot read {type.Name} from JSON: the text is null.");
        }
        catch (JsonException e) when (e.LineNumber is not null)
        {
            // The serializer's own text ends with path and 0-based line and byte figures; say it plainly.
            var reason = e.Message.Split(" Path:", 2)[0].Split(" LineNumber:", 2)[0].TrimEnd();
            var line = e.LineNumber + 1;
            var position = (e.BytePositionInLine ?? 0) + 1;
            throw new JsonException(
                $"Cannot read {type.Name} from JSON at line {line}, position {position} ({e.Path}): {reason}",
                e.Path,
                e.LineNumber,
                e.BytePositionInLine,
                e);
        }
    }

    /// <summary>Writes <paramref name="obj"/>'s public fields and properties, indented when <paramref name="pretty"/>.</summary>
    public static string ToJson(object obj, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return JsonSerializer.Serialize(obj, obj.GetType(), pretty ? sPrettyOptions : sCompactOptions);
    }

    /// <summary>Writes <paramref name="obj"/> as <see cref="ToJson(object, bool)"/> does, with the metadata of <paramref name="records"/>.</summary>
    public static string ToJson<T>(T obj, JsonSerializerContext records, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return JsonSerializer.Serialize(obj, OptionsOver(records, pretty).GetTypeInfo(typeof(T)));
    }

    private static JsonSerializerOptions OptionsOver(JsonSerializerContext records, bool pretty)
    {
        ArgumentNullException.ThrowIfNull(records);
        return sRecordOptions.GetOrAdd((records, pretty), static key => new JsonSerializerOptions(key.Pretty ? sPrettyOptions : sCompactOptions) { TypeInfoResolver = key.Records });
    }

    private static JsonSerializerOptions Options(bool pretty) => new()
    {
        IncludeFields = true,
        WriteIndented = pretty,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new NumericEnumConverterFactory() },
    };
}
