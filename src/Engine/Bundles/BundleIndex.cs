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
        [AssetKind.Graph] = "graph",
        [AssetKind.Texture] = "texture",
        [AssetKind.Font] = "font",
        [AssetKind.Audio] = "audio",
        [AssetKind.Manifest] = "manifest",
    };

    private static readonly Dictionary<string, AssetKind> sKindsByName = sKindNames.ToDictionary(p => p.Value, p => p.Key);

    private static readonly KnownKey[] sTopKeys = [new(Key.Format, "format"), new(Key.Version, "version"), new(Key.Assets, "assets")];
    private static readonly KnownKey[] sAssetKeys = [new(Key.Name, "name"), new(Key.Entry, "entry"), new(Key.Kind, "kind"), new(Key.Source, "source")];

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
    /// <remarks>
    /// Every opening reads the index, so it is read in one streaming pass, which only collects; the
    /// checks then run in the order a reader of the format expects (format, version, assets).
    /// </remarks>
    public static List<BundleAsset> Read(ReadOnlySpan<byte> index)
    {
        Document document;
        try
        {
            document = Collect(index);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"its index is not valid JSON (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1})", e);
        }

        if (!document.IsObject)
        {
            throw new InvalidDataException("its index is not a JSON object");
        }

        if (document.Format != Format)
        {
            throw new InvalidDataException($"its index has the format \"{document.Format}\", expected \"{Format}\"");
        }

        if (document.Version != Version)
        {
            throw new InvalidDataException($"its index version {document.VersionText} is not supported (this engine reads version {Version})");
        }

        if (document.Assets is not { } listed)
        {
            throw new InvalidDataException("its index has no \"assets\" array");
        }

        var assets = new List<BundleAsset>(listed.Count);
        foreach (var item in listed)
        {
            if (item is null)
            {
                throw new InvalidDataException("its index lists an asset that is not a JSON object");
            }

            var name = item.Name?.ToLowerInvariant();
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(item.Entry) || item.Source is null)
            {
                throw new InvalidDataException("its index lists an asset without \"name\", \"entry\" or \"source\"");
            }

            if (item.Kind is null || !sKindsByName.TryGetValue(item.Kind, out var kind))
            {
                throw new InvalidDataException($"its index gives the asset \"{name}\" the unknown kind \"{item.Kind}\"");
            }

            assets.Add(new BundleAsset(name, item.Entry, kind, Path.GetFileNameWithoutExtension(item.Source)));
        }

        return assets;
    }

    private static Document Collect(ReadOnlySpan<byte> index)
    {
        var reader = new Utf8JsonReader(index);
        var document = new Document();
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            reader.Read(); // only the end may follow
            return document;
        }

        document.IsObject = true;
        var seen = Key.None;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = KeyOf(ref reader, ref seen, sTopKeys);
            reader.Read();
            switch (key)
            {
                case Key.Format:
                    document.Format = StringValue(ref reader);
                    break;
                case Key.Version:
                    ReadVersion(ref reader, document);
                    break;
                case Key.Assets when reader.TokenType == JsonTokenType.StartArray:
                    document.Assets = ReadAssets(ref reader);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        reader.Read(); // only the end may follow
        return document;
    }

    private static List<Listed?> ReadAssets(ref Utf8JsonReader reader)
    {
        var assets = new List<Listed?>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                assets.Add(null);
                continue;
            }

            var item = new Listed();
            var seen = Key.None;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = KeyOf(ref reader, ref seen, sAssetKeys);
                reader.Read();
                switch (key)
                {
                    case Key.Name: item.Name = StringValue(ref reader); break;
                    case Key.Entry: item.Entry = StringValue(ref reader); break;
                    case Key.Kind: item.Kind = StringValue(ref reader); break;
                    case Key.Source: item.Source = StringValue(ref reader); break;
                    default: reader.Skip(); break;
                }
            }

            assets.Add(item);
        }

        return assets;
    }

    private static void ReadVersion(ref Utf8JsonReader reader, Document document)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return;
        }

        using var value = JsonDocument.ParseValue(ref reader);
        var element = value.RootElement;
        document.VersionText = element.GetRawText();
        document.Version = element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var version) ? version : null;
    }

    // The known key the reader is at (None for others, which are skipped); a known key given twice in one object is refused.
    private static Key KeyOf(ref Utf8JsonReader reader, ref Key seen, KnownKey[] known)
    {
        foreach (var (key, name, utf8) in known)
        {
            if (reader.ValueTextEquals(utf8))
            {
                if ((seen & key) != 0)
                {
                    throw new InvalidDataException($"its index gives the key \"{name}\" twice in one object");
                }

                seen |= key;
                return key;
            }
        }

        return Key.None;
    }

    // A string value, or null for any other value (skipped).
    private static string? StringValue(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return Text(ref reader);
        }

        reader.Skip();
        return null;
    }

    private static string Text(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"its index holds a string that is not valid text ({e.Message})", e);
        }
    }

    /// <summary>The keys the index reader knows, as flags of those seen in one object.</summary>
    [Flags]
    private enum Key
    {
        None = 0,
        Format = 1,
        Version = 2,
        Assets = 4,
        Name = 8,
        Entry = 16,
        Kind = 32,
        Source = 64,
    }

    /// <summary>A key the reader knows, with its UTF-8 form to compare keys without decoding them.</summary>
    private sealed record KnownKey(Key Key, string Name, byte[] Utf8)
    {
        public KnownKey(Key key, string name)
            : this(key, name, System.Text.Encoding.UTF8.GetBytes(name))
        {
        }
    }

    /// <summary>What the index's top level holds, before it is checked.</summary>
    private sealed class Document
    {
        public bool IsObject { get; set; }

        public string? Format { get; set; }

        public int? Version { get; set; }

        public string VersionText { get; set; } = "(none)";

        public List<Listed?>? Assets { get; set; }
    }

    /// <summary>One listed asset's strings, before they are checked.</summary>
    private sealed class Listed
    {
        public string? Name { get; set; }

        public string? Entry { get; set; }

        public string? Kind { get; set; }

        public string? Source { get; set; }
    }

}
