using System.Text.Json;
using System.Text.Json.Nodes;
using Zelvo.Engine.Assets;

namespace Zelvo.Engine.Bundles;

/// <summary>
/// The index entry of a bundle archive ("bundle.json"): format name, version and the asset list.
/// See docs/bundle-format.md.
/// </summary>
internal static class BundleIndex
{
    public const string EntryName = "bundle.json";
    public const string Format = "zelvo.bundle";
    public const int Version = 1;

    /// <summary>Folder of the asset entries inside the archive.</summary>
    public const string DataFolder = "data/";

    // The kinds' names on disk: part of the bundle format, so they never change.
    private static readonly Dictionary<AssetKind, string> sKindNames = new()
    {
        [AssetKind.Text] = "text",
        [AssetKind.Template] = "template",
        [AssetKind.Config] = "config",
        [AssetKind.Texture] = "texture",
        [AssetKind.Font] = "font",
        [AssetKind.Audio] = "audio",
        [AssetKind.Manifest] = "manifest",
    };

    private static readonly Dictionary<string, AssetKind> sKindsByName = sKindNames.ToDictionary(p => p.Value, p => p.Key);

    private static readonly JsonSerializerOptions sWriteOptions = new() { WriteIndented = true, NewLine = "\n" };

    public static byte[] Write(IEnumerable<(BundleAsset Asset, string Source)> assets)
    {
        var list = new JsonArray();
        foreach (var (asset, source) in assets)
        {
            list.Add(new JsonObject
            {
                ["name"] = asset.Name,
                ["entry"] = asset.Entry,
                ["kind"] = sKindNames[asset.Kind],
                ["source"] = source,
            });
        }

        var document = new JsonObject { ["format"] = Format, ["version"] = Version, ["assets"] = list };
        return JsonSerializer.SerializeToUtf8Bytes(document, sWriteOptions);
    }

    /// <summary>The assets the index lists.</summary>
    /// <exception cref="InvalidDataException">The index is not one this engine reads; the message says why.</exception>
    public static List<BundleAsset> Read(ReadOnlySpan<byte> index)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(index);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"its index is not valid JSON (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1})", e);
        }

        if (node is not JsonObject document)
        {
            throw new InvalidDataException("its index is not a JSON object");
        }

        var format = String(document, "format");
        if (format != Format)
        {
            throw new InvalidDataException($"its index has the format \"{format}\", expected \"{Format}\"");
        }

        if (document["version"] is not JsonValue versionNode || !versionNode.TryGetValue<int>(out var version) || version != Version)
        {
            throw new InvalidDataException($"its index version {document["version"]?.ToJsonString() ?? "(none)"} is not supported (this engine reads version {Version})");
        }

        if (document["assets"] is not JsonArray list)
        {
            throw new InvalidDataException("its index has no \"assets\" array");
        }

        var assets = new List<BundleAsset>(list.Count);
        foreach (var item in list)
        {
            if (item is not JsonObject entry)
            {
                throw new InvalidDataException("its index lists an asset that is not a JSON object");
            }

            var name = String(entry, "name")?.ToLowerInvariant();
            var entryName = String(entry, "entry");
            var kindName = String(entry, "kind");
            var source = String(entry, "source");
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(entryName) || source is null)
            {
                throw new InvalidDataException("its index lists an asset without \"name\", \"entry\" or \"source\"");
            }

            if (kindName is null || !sKindsByName.TryGetValue(kindName, out var kind))
            {
                throw new InvalidDataException($"its index gives the asset \"{name}\" the unknown kind \"{kindName}\"");
            }

            assets.Add(new BundleAsset(name, entryName, kind, Path.GetFileNameWithoutExtension(source)));
        }

        return assets;
    }

    private static string? String(JsonObject node, string key) =>
        node[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
