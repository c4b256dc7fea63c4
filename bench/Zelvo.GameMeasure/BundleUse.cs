namespace Zelvo.GameMeasure;

/// <summary>An open bundle's use count, and whether another open bundle depends on it.</summary>
/// <remarks>
/// The VFS takes a use of each dependency whenever it opens a bundle for a load, and
/// <c>RemoveUse</c> gives back only the loaded asset's own bundle: a dependency's count grows with
/// every load of a bundle that needs it, by the VFS's rule, without anything being held.
/// </remarks>
internal readonly record struct BundleUse(int Uses, bool IsDependency);
