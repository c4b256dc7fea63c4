using System.Text.Json.Serialization;

namespace Zelvo.GameMeasure;

/// <summary>The results file's serializer metadata, made at build time: the native build of this program builds none by reflection.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(MeasureResults))]
internal sealed partial class MeasureResultsJson : JsonSerializerContext;
