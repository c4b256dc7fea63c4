using System.Text.Json.Serialization;

namespace Miravel.Games.Settings;

/// <summary>
/// The settings file's serializer metadata, made at build time: the file is read on the main
/// thread during the start, where building the metadata by reflection cost a first use.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SettingsFile))]
internal sealed partial class SettingsJson : JsonSerializerContext;
