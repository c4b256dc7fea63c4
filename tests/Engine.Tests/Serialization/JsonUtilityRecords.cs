using System.Text.Json.Serialization;

namespace Zelvo.Engine.Tests.Serialization;

/// <summary>Build-time metadata for the records of <see cref="JsonUtilityTests"/>, as a native build's callers declare theirs.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(JsonUtilityTests.FileHashList))]
[JsonSerializable(typeof(JsonUtilityTests.VersionRecord))]
internal sealed partial class JsonUtilityRecords : JsonSerializerContext;
