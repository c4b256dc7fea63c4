using System.Text.Json.Serialization;

namespace Zelvo.I18NKit;

/// <summary>The language files' serializer metadata, made at build time (a native build builds none by reflection).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(I18NJsonTpl))]
internal sealed partial class I18NJson : JsonSerializerContext;
