namespace Zelvo.Engine.Bundles;

/// <summary>What a bundle entry holds; recorded in the bundle's index by the names in <see cref="BundleIndex"/>.</summary>
internal enum AssetKind
{
    Text,
    Template,
    Config,
    Texture,
    Font,
    Audio,
    Manifest,
}
