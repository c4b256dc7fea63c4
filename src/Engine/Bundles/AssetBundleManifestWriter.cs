using System.Text.Json;
using System.Text.Json.Nodes;
using Zelvo.Engine.Assets;

namespace Zelvo.Engine.Bundles;

/// <summary>Builds the main manifest bundle: one asset "AssetBundleManifest" describing every bundle of a build.</summary>
public sealed class AssetBundleManifestWriter
{
    /// <summary>The name of the manifest asset inside the main manifest bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private static readonly JsonSerializerOptions sWriteOptions = new() { WriteIndented = true, NewLine = "\n" };

    private readonly SortedDictionary<string, JsonObject> mBundles = new(StringComparer.Ordinal);

    /// <summary>Records one bundle of the build.</summary>
    /// <param name="bundle">Its bundle path (lower-case, as the loaders ask for it).</param>
    /// <param name="hash">Its content hash.</param>
    /// <param name="directDependencies">The bundles it refers to directly.</param>
    /// <param name="allDependencies">Every bundle it needs, direct and indirect, in loading order.</param>
    /// <exception cref="ArgumentException">The bundle is already recorded.</exception>
    public void Add(string bundle, Hash128 hash, IEnumerable<string> directDependencies, IEnumerable<string> allDependencies)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundle);
        ArgumentNullException.ThrowIfNull(directDependencies);
        ArgumentNullException.ThrowIfNull(allDependencies);
        var entry = new JsonObject
        {
            ["name"] = bundle,
            ["hash"] = hash.ToString(),
            ["dependencies"] = new JsonArray([.. directDependencies.Select(d => JsonValue.Create(d))]),
            ["allDependencies"] = new JsonArray([.. allDependencies.Select(d => JsonValue.Create(d))]),
        };
        if (!mBundles.TryAdd(bundle, entry))
        {
            throw new ArgumentException($"The manifest already records the bundle \"{bundle}\".", nameof(bundle));
        }
    }

    /// <summary>Writes the main manifest bundle; the same records always give the same bytes.</summary>
    public void Write(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var document = new JsonObject
        {
            ["format"] = AssetBundleManifest.Format,
            ["version"] = AssetBundleManifest.Version,
            ["bundles"] = new JsonArray([.. mBundles.Values.Select(b => b.DeepClone())]),
        };
        var writer = new AssetBundleWriter();
        writer.Add(AssetName, AssetName, JsonSerializer.SerializeToUtf8Bytes(document, sWriteOptions), AssetKind.Manifest);
        writer.Write(output);
    }
}
