using Zelvo.Engine.Bundles;
using Zelvo.VFSKit;

namespace Zelvo.Bundler;

/// <summary>Identifies the builds of the bundler, the engine (bundle format) and the framework (path rules).</summary>
/// <remarks>
/// Builds are deterministic, so a module's version id changes exactly when its code does; any such
/// change builds every bundle again instead of trusting a hand-kept version number.
/// </remarks>
internal static class ToolFingerprint
{
    public static string Value { get; } = string.Join(
        ".",
        new[] { typeof(ToolFingerprint), typeof(AssetBundleWriter), typeof(AssetParseHelper) }
            .Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")));
}
