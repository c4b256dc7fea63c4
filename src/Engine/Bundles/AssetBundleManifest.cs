using System.Text.Json;
using System.Text.Json.Nodes;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.Bundles;

/// <summary>
/// The record of one bundle build: every bundle's dependencies and content hash. It is the one asset
/// "AssetBundleManifest" of the main manifest bundle; <see cref="AssetBundleManifestWriter"/> makes it.
/// </summary>
/// <remarks>Bundle names are matched exactly (they are lower-case bundle paths). Arrays returned are copies.</remarks>
public sealed class AssetBundleManifest : EngineObject
{
    internal const string Format = "zelvo.manifest";
    internal const int Version = 1;

    private readonly List<string> mOrder;
    private readonly Dictionary<string, Record> mBundles;

    private AssetBundleManifest(List<string> order, Dictionary<string, Record> bundles)
    {
        Name = AssetBundleManifestWriter.AssetName;
        mOrder = order;
        mBundles = bundles;
    }

    /// <summary>The bundles of the build, in the order they were written.</summary>
    public string[] GetAllAssetBundles() => [.. mOrder];

    /// <summary>Every dependency of <paramref name="bundle"/>, direct and indirect, as stored; empty for an unknown bundle.</summary>
    public string[] GetAllDependencies(string bundle) => Find(bundle) is { } record ? [.. record.All] : [];

    /// <summary>The bundles <paramref name="bundle"/> refers to directly; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundle) => Find(bundle) is { } record ? [.. record.Direct] : [];

    /// <summary>The content hash of <paramref name="bundle"/>, or <c>default</c> when the bundle is unknown.</summary>
    public Hash128 GetAssetBundleHash(string bundle) => Find(bundle)?.Hash ?? default;

    /// <summary>Reads the manifest document of a main manifest bundle.</summary>
    /// <exception cref="ContentFormatException">The document is not a manifest this engine reads.</exception>
    internal static AssetBundleManifest Read(ReadOnlySpan<byte> bytes, string sourceName)
    {
        try
        {
            var document = JsonNode.Parse(bytes) as JsonObject ?? throw new FormatException("the manifest is not a JSON object");
            if ((string?)document["format"] != Format || (int?)document["version"] != Version)
            {
                throw new FormatException($"the manifest is not of format \"{Format}\" version {Version}");
            }

            var order = new List<string>();
            var bundles = new Dictionary<string, Record>(StringComparer.Ordinal);
            foreach (var item in document["bundles"] as JsonArray ?? throw new FormatException("the manifest has no \"bundles\" array"))
            {
                var node = item as JsonObject ?? throw new FormatException("a bundle record is not a JSON object");
                var name = (string?)node["name"] ?? throw new FormatException("a bundle record has no \"name\"");
                var record = new Record(
                    Hash128.Parse((string?)node["hash"] ?? throw new FormatException($"the bundle \"{name}\" has no \"hash\"")),
                    Names(node["dependencies"], name),
                    Names(node["allDependencies"], name));
                if (!bundles.TryAdd(name, record))
                {
                    throw new FormatException($"the bundle \"{name}\" is recorded twice");
                }

                order.Add(name);
            }

            return new AssetBundleManifest(order, bundles);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new ContentFormatException(sourceName, e.Message, e);
        }
    }

    private static string[] Names(JsonNode? node, string bundle) =>
        node is JsonArray list
            ? [.. list.Select(n => (string?)n ?? throw new FormatException($"a dependency of \"{bundle}\" is not a string"))]
            : throw new FormatException($"the bundle \"{bundle}\" has no dependency list");

    private Record? Find(string bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        return mBundles.GetValueOrDefault(bundle);
    }

    private sealed record Record(Hash128 Hash, string[] Direct, string[] All);
}
