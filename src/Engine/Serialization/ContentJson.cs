using System.Text.Encodings.Web;
using System.Text.RegularExpressions;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// Reads and writes the engine's content documents: object templates (<c>*.prefab</c>), scenes
/// (<c>*.scene</c>) and config assets (<c>*.asset</c>). The format is described in docs/content-format.md.
/// </summary>
/// <remarks>
/// Reading resolves <c>{"$asset": path}</c> references through the resolver it is given; writing asks
/// it for the paths of referenced assets. Objects read from a document live in no scene.
/// </remarks>
public static partial class ContentJson
{
    /// <summary>The <c>"format"</c> of object template documents.</summary>
    public const string TemplateFormat = "zelvo.template";

    /// <summary>The <c>"format"</c> of scene documents.</summary>
    public const string SceneFormat = "zelvo.scene";

    /// <summary>The <c>"format"</c> of config asset documents.</summary>
    public const string ConfigFormat = "zelvo.config";

    /// <summary>The one <c>"version"</c> this engine reads and writes.</summary>
    public const int Version = 1;

    private static readonly JsonDocumentOptions sParseOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 512,
        AllowDuplicateProperties = false,
    };

    private static readonly JsonSerializerOptions sWriteOptions = new()
    {
        WriteIndented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads an object template; its name is <paramref name="sourceName"/>'s file name without extension.</summary>
    /// <exception cref="ContentFormatException">The text is not a valid template document.</exception>
    public static ObjectTemplate ReadTemplate(string text, string sourceName, IAssetResolver? assets = null)
    {
        var document = Parse(text, sourceName, TemplateFormat);
        var context = new ReadContext(sourceName, assets, externals: null);
        var rootNode = context.OptionalObject(document, "root", "the template") ?? throw context.Error("the template has no \"root\" object");
        var root = ObjectTreeReader.Read(rootNode, context, parent: null);
        context.ApplyQueuedFields();
        return new ObjectTemplate(Path.GetFileNameWithoutExtension(sourceName), root);
    }

    /// <summary>Reads a config asset of the class the document names; its name is the file name without extension.</summary>
    /// <exception cref="ContentFormatException">The text is not a valid config document.</exception>
    public static ConfigAsset ReadConfig(string text, string sourceName, IAssetResolver? assets = null)
    {
        var document = Parse(text, sourceName, ConfigFormat);
        var context = new ReadContext(sourceName, assets, externals: null);
        var typeName = context.OptionalString(document, "type", "the config asset") is { Length: > 0 } named
            ? named
            : throw context.Error("the config asset has no \"type\"");
        var type = ContentTypes.Find(typeName) ?? throw context.Error($"unknown config asset type '{typeName}'");
        if (!typeof(ConfigAsset).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw context.Error($"'{typeName}' is not a config asset class with a public parameterless constructor");
        }

        var config = (ConfigAsset)Activator.CreateInstance(type)!;
        config.Name = Path.GetFileNameWithoutExtension(sourceName);
        if (context.OptionalObject(document, "fields", "the config asset") is { } fields)
        {
            context.QueueFields(config, holder: null, fields);
            context.ApplyQueuedFields();
        }

        return config;
    }

    /// <summary>Writes <paramref name="root"/> and its descendants as a template document.</summary>
    /// <exception cref="InvalidOperationException">A field refers to an object outside the tree that is not an asset with a path.</exception>
    public static string WriteTemplate(GameObject root, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var node = new ObjectTreeWriter(new WriteContext(assets, externals: null)).Write(root);
        return Serialize(TemplateFormat, ("root", node));
    }

    /// <summary>Writes the given top-level objects and their descendants as a scene document.</summary>
    /// <exception cref="InvalidOperationException">A field refers to an object outside the trees that is not an asset with a path.</exception>
    public static string WriteScene(IEnumerable<GameObject> roots, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var objects = new ObjectTreeWriter(new WriteContext(assets, externals: null)).WriteAll(roots.ToList());
        return Serialize(SceneFormat, ("objects", objects));
    }

    /// <summary>Writes a config asset's stored fields.</summary>
    /// <exception cref="InvalidOperationException">A field refers to an object that is not an asset with a path.</exception>
    public static string WriteConfig(ConfigAsset config, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        var type = config.GetType();
        JsonObject fields;
        try
        {
            fields = StoredField.WriteAll(config, StoredField.Of(type), new WriteContext(assets, externals: null));
        }
        catch (ValueException e)
        {
            throw new InvalidOperationException($"Cannot write {type.Name}.{e.Path}: {e.Detail}.", e);
        }

        return Serialize(ConfigFormat, ("type", type.FullName), ("fields", fields));
    }

    /// <summary>The top-level objects of a scene document, built in no scene.</summary>
    internal static IReadOnlyList<GameObject> ReadSceneObjects(string text, string sourceName, IAssetResolver? assets)
    {
        var document = Parse(text, sourceName, SceneFormat);
        var context = new ReadContext(sourceName, assets, externals: null);
        var roots = new List<GameObject>();
        foreach (var node in ObjectTreeReader.Elements(context.OptionalArray(document, "objects", "the scene"), context, "the scene", "objects"))
        {
            roots.Add(ObjectTreeReader.Read(node, context, parent: null));
        }

        context.ApplyQueuedFields();
        return roots;
    }

    /// <summary>
    /// A copy of <paramref name="original"/>'s tree in no scene: written to a document node and read
    /// back, so references inside the tree point at the copy's counterparts and all others stay.
    /// </summary>
    internal static GameObject Copy(GameObject original)
    {
        var externals = new List<EngineObject>();
        var node = new ObjectTreeWriter(new WriteContext(assets: null, externals)).Write(original);
        var context = new ReadContext($"copy of '{original.Name}'", assets: null, externals);
        var copy = ObjectTreeReader.Read(node, context, parent: null);
        context.ApplyQueuedFields();
        return copy;
    }

    private static JsonObject Parse(string text, string sourceName, string format)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(sourceName);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: sParseOptions);
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var position = (e.BytePositionInLine ?? 0) + 1;
            var reason = e.Message.Split(" LineNumber:", 2)[0].Split(" Path:", 2)[0];
            throw new ContentFormatException(sourceName, $"invalid JSON at line {line}, position {position}: {reason}", e);
        }
        catch (InvalidOperationException e)
        {
            // Comparing keys for repeats decodes them: a key that is not valid text fails there.
            throw new ContentFormatException(sourceName, $"a key is not valid text ({e.Message})", e);
        }

        if (node is not JsonObject document)
        {
            throw new ContentFormatException(sourceName, "the document is not a JSON object");
        }

        CheckText(document, sourceName);
        var context = new ReadContext(sourceName, assets: null, externals: null);
        var found = context.OptionalString(document, "format", "the document");
        if (found != format)
        {
            throw context.Error(found is null
                ? $"the document has no \"format\" (expected \"{format}\")"
                : $"the document's format is \"{found}\", expected \"{format}\"");
        }

        var version = context.OptionalInt(document, "version", "the document", fallback: 0);
        if (version != Version)
        {
            throw context.Error(version == 0
                ? "the document has no \"version\""
                : $"version {version} is not supported (this engine reads version {Version})");
        }

        return document;
    }

    // An escaped unpaired surrogate parses, but reading the string (or key) fails later wherever it
    // is used: refuse it here, naming where it is.
    private static void CheckText(JsonNode? node, string sourceName)
    {
        switch (node)
        {
            case JsonObject fields:
                IEnumerable<JsonNode?> values;
                try
                {
                    values = [.. fields.Select(static pair => pair.Value)];
                }
                catch (InvalidOperationException e)
                {
                    throw new ContentFormatException(sourceName, $"{fields.GetPath()} has a key that is not valid text ({e.Message})", e);
                }

                foreach (var value in values)
                {
                    CheckText(value, sourceName);
                }

                break;
            case JsonArray items:
                foreach (var item in items)
                {
                    CheckText(item, sourceName);
                }

                break;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                try
                {
                    value.GetValue<string>();
                }
                catch (InvalidOperationException e)
                {
                    throw new ContentFormatException(sourceName, $"{value.GetPath()} is a string that is not valid text ({e.Message})", e);
                }

                break;
        }
    }

    private static string Serialize(string format, params (string Key, JsonNode? Value)[] body)
    {
        var document = new JsonObject { ["format"] = format, ["version"] = Version };
        foreach (var (key, value) in body)
        {
            document[key] = value;
        }

        // Number arrays (vectors) read better on one line. Only arrays the writer broke over lines
        // match: raw line breaks never occur inside JSON strings, so string contents stay untouched.
        var text = document.ToJsonString(sWriteOptions);
        return NumberArray().Replace(text, static m => $"[{string.Join(", ", m.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries))}]") + "\n";
    }

    [GeneratedRegex(@"\[\n\s*(-?[0-9][0-9.eE+-]*(?:,\n\s*-?[0-9][0-9.eE+-]*)*)\n\s*\]")]
    private static partial Regex NumberArray();
}
