namespace Zelvo.GameMeasure;

/// <summary>An open bundle's use count, and whether another open bundle depends on it.</summary>
/// <remarks>
/// The VFS takes a use of each dependency whenever it opens a bundle for a load, and
/// <c>RemoveUse</c> gives it back with the loaded asset's own: a dependency keeps the one use of
/// its first opening between loads.
/// </remarks>
internal readonly record struct BundleUse(int Uses, bool IsDependency);
