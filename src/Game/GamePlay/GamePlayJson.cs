using System.Text.Json.Serialization;

namespace Miravel.Games;

/// <summary>The picture groups' info files' serializer metadata, made at build time (a native build builds none by reflection).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameImageItemModel))]
internal sealed partial class GamePlayJson : JsonSerializerContext;
