using System.Text.Json.Serialization;

namespace Miravel.Games.Records;

/// <summary>The records file's serializer metadata, made at build time (a native build builds none by reflection).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(RecordsFile))]
internal sealed partial class RecordsJson : JsonSerializerContext;
