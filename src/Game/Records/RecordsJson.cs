using System.Text.Json.Serialization;

namespace Miravel.Games.Records;

/// <summary>
/// The records file's serializer metadata, made at build time: the file is written on the main
/// thread in the frame a group or a game ends, where building the metadata by reflection cost the
/// first game's group switch tens of milliseconds.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(RecordsFile))]
internal sealed partial class RecordsJson : JsonSerializerContext;
