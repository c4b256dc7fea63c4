using System.Text;
using Zelvo.Engine.Bundles;
using Zelvo.VFSKit;

namespace Zelvo.Bundler;

/// <summary>Lays a built bundle out as its file, with the prefix of an <c>Offset</c>-encrypted bundle where the configuration asks.</summary>
internal static class BundleFileLayout
{
    /// <summary>
    /// The file of bundle <paramref name="bundlePath"/>: the bundle itself, or for an <c>Offset</c>
    /// bundle the signature, then (with <c>Default</c> offsets) the filler of
    /// <c>GetOffsetValue(hash, path)</c> bytes, then the bundle, so the loaders open it from byte
    /// 5 + n on.
    /// </summary>
    public static byte[] Encode(byte[] bundle, Hash128 hash, string bundlePath, VFSConfigModel config)
    {
        if (AssetParseHelper.ParseEncryTypeByAssetBundlePath(bundlePath, config) != EncryptionType.Offset)
        {
            return bundle;
        }

        var signature = Encoding.UTF8.GetBytes(VFSEncryConst.EncryFileSign);
        // Other offset types have nowhere to take a value from: the loaders skip the signature only.
        var rest = config.Encry_OffsetHandleType == EncryOffsetType.Default
            ? EncryDefaultHander.OffsetData(bundle, EncryDefaultHander.GetOffsetValue(hash, bundlePath))
            : bundle;
        return [.. signature, .. rest];
    }
}
