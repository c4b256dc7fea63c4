namespace Zelvo.Engine.Assets;

/// <summary>
/// What a content file holds (<see cref="AssetKinds.KindOf"/>); a bundle's index records it by the
/// names in <c>BundleIndex</c>.
/// </summary>
internal enum AssetKind
{
    Text,
    Template,
    Config,
    Graph,
    Texture,
    Font,
    Audio,

    /// <summary>A bundle build's main manifest: made by the manifest writer, never named by an extension.</summary>
    Manifest,
}
