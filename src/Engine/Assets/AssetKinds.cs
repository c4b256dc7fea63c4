using Zelvo.Engine.Bundles;
using Zelvo.Engine.Graphs;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.Assets;

/// <summary>
/// What a content file holds, which types it may be handed out as, and how its bytes become the
/// asset: the one set of rules the resource store and the asset bundles share.
/// </summary>
/// <remarks>
/// Kinds are strict: an asset is handed out only as its own type or a base of it, so a picture is
/// never a <see cref="TextAsset"/>. The one exception is a picture asked for as a <see cref="Sprite"/>,
/// which gets the sprite covering its texture (<see cref="AsRequested"/>).
/// </remarks>
internal static class AssetKinds
{
    /// <summary>What a file holds, by its last extension (capitals ignored). Never <see cref="AssetKind.Manifest"/>.</summary>
    public static AssetKind KindOf(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".prefab" => AssetKind.Template,
        ".asset" => AssetKind.Config,
        ".graph" => AssetKind.Graph,
        ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
        ".ttf" or ".otf" => AssetKind.Font,
        ".wav" or ".ogg" or ".mp3" => AssetKind.Audio,
        _ => AssetKind.Text,
    };

    /// <summary>
    /// Whether an asset of <paramref name="kind"/> may be handed out as <paramref name="type"/>
    /// (config assets name their class inside, so every config class may match until the asset is read).
    /// </summary>
    public static bool MayHold(AssetKind kind, Type type) => kind switch
    {
        AssetKind.Template => type.IsAssignableFrom(typeof(ObjectTemplate)),
        AssetKind.Config => type.IsAssignableFrom(typeof(ConfigAsset)) || typeof(ConfigAsset).IsAssignableFrom(type),
        AssetKind.Graph => type.IsAssignableFrom(typeof(NodeGraph)) || typeof(NodeGraph).IsAssignableFrom(type),
        AssetKind.Texture => type.IsAssignableFrom(typeof(Texture2D)) || type.IsAssignableFrom(typeof(Sprite)),
        AssetKind.Font => type.IsAssignableFrom(typeof(Font)),
        AssetKind.Audio => type.IsAssignableFrom(typeof(AudioClip)),
        AssetKind.Manifest => type.IsAssignableFrom(typeof(AssetBundleManifest)),
        _ => type.IsAssignableFrom(typeof(TextAsset)),
    };

    /// <summary>The asset of <paramref name="kind"/> made from a file's bytes.</summary>
    /// <param name="kind">What the bytes hold.</param>
    /// <param name="objectName">The asset object's name.</param>
    /// <param name="bytes">The file's bytes; the asset may keep the array (pictures, texts, fonts and sounds do), so the caller hands it over.</param>
    /// <param name="source">Names the file in error messages.</param>
    /// <param name="resolver">Resolves the <c>{"$asset": path}</c> references of templates and config assets.</param>
    /// <exception cref="ContentFormatException">The bytes are not an asset of that kind.</exception>
    public static EngineObject Build(AssetKind kind, string objectName, byte[] bytes, string source, IAssetResolver resolver)
    {
        // A graph names itself when enabled, after its object name is set.
        if (kind == AssetKind.Graph)
        {
            return ContentJson.ReadGraph(TextAsset.Decode(bytes), source, objectName, resolver);
        }

        EngineObject asset = kind switch
        {
            AssetKind.Template => ContentJson.ReadTemplate(TextAsset.Decode(bytes), source, resolver),
            AssetKind.Config => ContentJson.ReadConfig(TextAsset.Decode(bytes), source, resolver),
            AssetKind.Texture => Texture2D.TryReadSize(bytes, out _, out _)
                ? new Texture2D(objectName, bytes, source)
                : throw new ContentFormatException(source, "not a PNG or JPEG picture with a readable size"),
            AssetKind.Font => Font.Owning(objectName, bytes),
            AssetKind.Audio => AudioClip.Owning(objectName, bytes),
            AssetKind.Manifest => AssetBundleManifest.Read(bytes, source),
            _ => new TextAsset(objectName, bytes),
        };

        asset.Name = objectName;
        return asset;
    }

    /// <summary>
    /// What a request for <paramref name="type"/> gets of the <paramref name="loaded"/> asset kept
    /// under <paramref name="key"/>: the asset itself, or for a texture asked for as a sprite its
    /// sprite from <paramref name="sprites"/>; null when neither fits.
    /// </summary>
    public static EngineObject? AsRequested(EngineObject loaded, Type type, SpriteCache sprites, string key)
    {
        if (type.IsInstanceOfType(loaded))
        {
            return loaded;
        }

        return loaded is Texture2D texture && type.IsAssignableFrom(typeof(Sprite)) ? sprites.Of(key, texture) : null;
    }
}
