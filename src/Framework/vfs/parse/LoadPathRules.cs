using Zelvo.Exceptions;

namespace Zelvo.VFSKit;

/// <summary>
/// The checks every load makes on a path before touching a file: the VFS rules on asset paths, and the
/// safety of bundle paths joined to a VFS root. Shared by the local and the web loads.
/// </summary>
internal static class LoadPathRules
{
    private const string IgnoredReason = " Asset path is ignored. ";
    private const string NotWhitelistedReason = " Asset path not in VFS whitelist. ";
    private const string UnsafePathReason = " Asset path is not a safe relative path. ";

    /// <summary>
    /// Parses <paramref name="assetPath"/> for a load under <paramref name="config"/>. Refused paths fail
    /// here: by the rules, and also when the path could leave a VFS root.
    /// </summary>
    /// <exception cref="VFSException"><see cref="VFSException.VFSErrorType.PathNotValid"/>, carrying the parse record.</exception>
    public static AssetParseInfo Parse(string assetPath, VFSConfigModel config)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        var info = AssetParseHelper.Parse(assetPath, config, simplify: true);
        if (!info.IsValid)
        {
            throw new VFSException("File Load Fail: " + assetPath + "  --> " + (info.Ignore ? IgnoredReason : NotWhitelistedReason), info, VFSException.VFSErrorType.PathNotValid);
        }

        if (!IsSafeRelativePath(assetPath))
        {
            throw new VFSException("File Load Fail: " + assetPath + "  --> " + UnsafePathReason, info, VFSException.VFSErrorType.PathNotValid);
        }

        return info;
    }

    /// <summary>
    /// Refuses a bundle path that would leave its VFS root: a ".." element, a rooted or drive-qualified
    /// form, a backslash or NUL. Asset paths are checked when parsed; this guards names from a main manifest.
    /// </summary>
    /// <exception cref="VFSException"><see cref="VFSException.VFSErrorType.PathNotValid"/>.</exception>
    public static void EnsureSafeBundlePath(string ab_path)
    {
        if (!IsSafeRelativePath(ab_path))
        {
            throw new VFSException("File Load Fail: " + ab_path + "  --> " + UnsafePathReason, VFSException.VFSErrorType.PathNotValid);
        }
    }

    /// <summary>Whether <paramref name="path"/> stays below the folder it is joined to: relative, forward slashes, no ".." element, no drive, no NUL.</summary>
    public static bool IsSafeRelativePath(string path)
    {
        if (path.Length == 0 || path[0] == '/' || path.AsSpan().IndexOfAny('\\', ':', '\0') >= 0 || Path.IsPathRooted(path))
        {
            return false;
        }

        foreach (var element in path.AsSpan().Split('/'))
        {
            if (path.AsSpan()[element] is "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The failure of a load whose bundle did not open: neither <c>PathNotValid</c> nor <c>FileNotExist</c>,
    /// since the bundle is there and falling back to the web would not help.
    /// </summary>
    public static VFSException BundleNotOpened(AssetParseInfo info) =>
        new("File Load Fail: " + info.LoadPath + "  --> " + " Asset bundle " + info.ABFileNameWithExtName + " could not be opened. ", info, VFSException.VFSErrorType.AssetBundleOpenFailed);
}
