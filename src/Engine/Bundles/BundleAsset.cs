using Zelvo.Engine.Assets;

namespace Zelvo.Engine.Bundles;

/// <summary>One asset listed in a bundle's index.</summary>
/// <param name="Name">Lower-case project path: the name callers load it by.</param>
/// <param name="Entry">The archive entry holding the source file's bytes.</param>
/// <param name="Kind">What the bytes are read as.</param>
/// <param name="ObjectName">The name the asset object gets: the source file's name without its last extension.</param>
internal sealed record BundleAsset(string Name, string Entry, AssetKind Kind, string ObjectName);
