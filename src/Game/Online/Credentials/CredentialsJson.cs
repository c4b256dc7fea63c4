using System.Text.Json.Serialization;

namespace Miravel.Games;

/// <summary>The credentials file's serializer metadata, made at build time (a native build builds none by reflection).</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class CredentialsJson : JsonSerializerContext;
