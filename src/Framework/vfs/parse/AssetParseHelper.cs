namespace Zelvo.VFSKit;

/// <summary>
/// Decides from the effective configuration alone whether the VFS serves a project path and which
/// bundle holds it. The bundler names bundles by these same functions, so the loaders find them.
/// </summary>
/// <remarks>Pure and reentrant. Refusals are reported through the record's flags, never raised.</remarks>
public static class AssetParseHelper
{
    /// <summary>
    /// The one lower-casing of the VFS: culture-independent (<see cref="string.ToLowerInvariant"/>), so
    /// a path names the same bundle on every device and in the bundler, whatever the user's language.
    /// </summary>
    public static string Lower(string text) => text.ToLowerInvariant();

    /// <summary>
    /// Parses <paramref name="load_path"/> under <paramref name="config"/> (the effective configuration).
    /// With <paramref name="simplify"/> the parse stops at the first check that refuses the path (every
    /// load does this); without, every check runs (the form for tools).
    /// </summary>
    public static AssetParseInfo Parse(string load_path, VFSConfigModel config, bool simplify)
    {
        ArgumentNullException.ThrowIfNull(load_path);
        ArgumentNullException.ThrowIfNull(config);
        var lower = Lower(load_path);
        var info = new AssetParseInfo { LoadPath = load_path, LoadPathLower = lower };

        info.InWhiteList = Array.Exists(config.VFS_WhiteList ?? [], w => StartsWithLower(lower, w));
        if (simplify && !info.InWhiteList)
        {
            return info;
        }

        info.Ignore_Path = IsIgnoredFolder(lower, config);
        if (simplify && info.Ignore_Path)
        {
            return info;
        }

        // Entries are compared as configured, so one written with capitals never matches the lower-cased path.
        info.Ignore_ExtName = Array.IndexOf(config.Ignore_ExtName ?? [], ExtensionOf(lower)) >= 0;
        if (simplify && info.Ignore_ExtName)
        {
            return info;
        }

        // A piece at the very first character does not count.
        info.Ignore_Keyword = Array.Exists(
            config.Ignore_Path_Keyword ?? [],
            k => lower.Length > 0 && lower.IndexOf(Lower(k), 1, StringComparison.Ordinal) >= 0);
        if (simplify && info.Ignore_Keyword)
        {
            return info;
        }

        var elements = lower.Split('/');
        info.Ignore_PathItem_Keyword = Array.Exists(
            config.Ignore_Path_Item_Keyword ?? [],
            k => Array.IndexOf(elements, Lower(k)) >= 0);
        if (simplify && info.Ignore_PathItem_Keyword)
        {
            return info;
        }

        var named = info.InWhiteList && !info.Ignore_Path && !info.Ignore_ExtName && !info.Ignore_Keyword;
        if (named && LongestMatch(config.VFS_EncryFolder, e => e.FolderPath, lower) is { } encry)
        {
            info.IsEncry = true;
            info.EncryType = encry.EncryType;
        }

        var rule = LongestMatch(config.FolderPackRule, r => r.FolderPath, lower);
        info.PackType = rule?.PackType ?? FolderPackageType.normal;
        if (named)
        {
            info.ABFileName = BundleName(lower, rule);
            info.ABFileNameWithExtName = info.ABFileName + Setup.Framework_VFS_AssetBundle_Ext_Name;
            info.PathInAB = lower;
        }

        return info;
    }

    /// <summary>The encryption of the bundle at bundle path <paramref name="abPath"/>: that of the longest encryption folder covering it.</summary>
    public static EncryptionType ParseEncryTypeByAssetBundlePath(string abPath, VFSConfigModel config)
    {
        ArgumentNullException.ThrowIfNull(abPath);
        ArgumentNullException.ThrowIfNull(config);
        return LongestMatch(config.VFS_EncryFolder, e => e.FolderPath, Lower(abPath))?.EncryType ?? EncryptionType.None;
    }

    private static bool StartsWithLower(string lowerPath, string? prefix) =>
        lowerPath.StartsWith(Lower(prefix ?? ""), StringComparison.Ordinal);

    // Ignored unless an ignore-path-whitelist entry lying under one of the covering ignored folders covers the path too.
    private static bool IsIgnoredFolder(string lower, VFSConfigModel config)
    {
        var covered = false;
        foreach (var ignored in config.Ignore_Path ?? [])
        {
            if (!StartsWithLower(lower, ignored))
            {
                continue;
            }

            covered = true;
            var folder = Lower(ignored);
            if (Array.Exists(config.Ignore_Path_WhiteList ?? [], w => Lower(w).StartsWith(folder, StringComparison.Ordinal) && StartsWithLower(lower, w)))
            {
                return false;
            }
        }

        return covered;
    }

    // From the last "." of the last element, dot included; empty without a dot or when the element ends with it.
    private static string ExtensionOf(string lower)
    {
        var name = lower[(lower.LastIndexOf('/') + 1)..];
        var dot = name.LastIndexOf('.');
        return dot < 0 || dot == name.Length - 1 ? "" : name[dot..];
    }

    // The entry with the longest folder that is a prefix of the path; the first of equally long ones.
    private static T? LongestMatch<T>(T[]? entries, Func<T, string?> folderOf, string lower)
        where T : struct
    {
        T? best = null;
        var bestLength = -1;
        foreach (var entry in entries ?? [])
        {
            var folder = folderOf(entry) ?? "";
            if (folder.Length > bestLength && StartsWithLower(lower, folder))
            {
                best = entry;
                bestLength = folder.Length;
            }
        }

        return best;
    }

    private static string BundleName(string lower, FolderPackageRule? rule)
    {
        if (rule is not { } winner || winner.PackType is FolderPackageType.normal or FolderPackageType.EditorOnly)
        {
            return lower;
        }

        var folder = Lower(winner.FolderPath ?? "");
        var whole = folder.EndsWith('/') ? folder[..^1] : folder;
        if (winner.PackType != FolderPackageType.sub_dir)
        {
            return whole;
        }

        var rest = lower[folder.Length..];
        var slash = rest.IndexOf('/');
        return slash < 0 ? whole : folder + rest[..slash];
    }
}
