using Zelvo.Engine.Bundles;

namespace Zelvo.VFSKit;

/// <summary>An opened bundle (null when it could not be opened) and whether the opening registered a use of it.</summary>
internal readonly record struct BundleOpening(AssetBundle? Bundle, bool Registered);
