using System.Text;
using Zelvo.Engine.Bundles;

namespace Zelvo.VFSKit;

/// <summary>
/// The default filler of offset-encrypted bundles. Such a file is the signature
/// (<see cref="VFSEncryConst.EncryFileSign"/>, 5 bytes) and a filler of <see cref="GetOffsetValue"/>
/// bytes, in either order, followed by the bundle as built; the loaders skip the 5 + n bytes in place.
/// </summary>
public static class EncryDefaultHander
{
    /// <summary>
    /// The filler length used when the hash text is shorter than 3 characters. A hash is always written
    /// with 32 digits, so this only guards odd input; the bundler shares the value through this class.
    /// </summary>
    public const ulong FallbackOffset = 64;

    /// <summary>The filler length of a bundle: the sum of the UTF-16 values of its hash text's first two characters.</summary>
    /// <param name="assetBundleHashCode">The bundle's hash from the main manifest.</param>
    /// <param name="assetBundlePath">Not used; part of the call shape the loaders and the bundler share.</param>
    public static ulong GetOffsetValue(Hash128 assetBundleHashCode, string assetBundlePath)
    {
        _ = assetBundlePath;
        var text = assetBundleHashCode.ToString();
        return text.Length < 3 ? FallbackOffset : (ulong)text[0] + text[1];
    }

    /// <summary><paramref name="offset"/> random characters (one UTF-8 byte each) followed by <paramref name="source"/>: the bundler's filler maker.</summary>
    public static byte[] OffsetData(byte[] source, ulong offset)
    {
        ArgumentNullException.ThrowIfNull(source);
        var filler = Encoding.UTF8.GetBytes(StringHelper.GenRandomStr(checked((int)offset)));
        var data = new byte[filler.Length + source.Length];
        filler.CopyTo(data, 0);
        source.CopyTo(data, filler.Length);
        return data;
    }
}
