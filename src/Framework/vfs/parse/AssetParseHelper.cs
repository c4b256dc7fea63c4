namespace Zelvo.VFSKit;

/// <summary>
/// Decides from the effective configuration alone whether the VFS serves a project path and which
/// bundle holds it. The bundler names bundles by these same functions, so the loaders find them.
/// </summary>
/// <remarks>Pure and reentrant. Refusals are reported through the record's flags, never raised.</remarks>
public static class AssetParseHelper
{
    // Longer configured entries are lower-cased on the heap.
    private const int StackLimit = 256;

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

        info.InWhiteList = Any(lower, config.VFS_WhiteList, StartsWithLower);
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
        info.Ignore_ExtName = Contains(config.Ignore_ExtName, ExtensionOf(lower));
        if (simplify && info.Ignore_ExtName)
        {
            return info;
        }

        info.Ignore_Keyword = Any(lower, config.Ignore_Path_Keyword, ContainsLowerPastFirst);
        if (simplify && info.Ignore_Keyword)
        {
            return info;
        }

        info.Ignore_PathItem_Keyword = HasElementLower(lower, config.Ignore_Path_Item_Keyword);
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

    // Every parse compares the path with every configured entry, so entries are lower-cased into a
    // stack buffer, not into new strings (lower-casing keeps the length of a text).
    private static bool StartsWithLower(string lowerPath, string? prefix)
    {
        if (string.IsNullOrEmpty(prefix))
        {
            return true;
        }

        if (prefix.Length > lowerPath.Length)
        {
            return false;
        }

        Span<char> buffer = prefix.Length <= StackLimit ? stackalloc char[prefix.Length] : new char[prefix.Length];
        return lowerPath.AsSpan().StartsWith(LowerInto(prefix, buffer));
    }

    // A piece at the very first character does not count. An empty or null piece refuses nothing
    // (the effective configuration has none; a configuration built by hand may).
    private static bool ContainsLowerPastFirst(string lowerPath, string? piece)
    {
        if (lowerPath.Length == 0 || string.IsNullOrEmpty(piece))
        {
            return false;
        }

        Span<char> buffer = piece.Length <= StackLimit ? stackalloc char[piece.Length] : new char[piece.Length];
        return lowerPath.AsSpan(1).IndexOf(LowerInto(piece, buffer)) >= 0;
    }

    // Whether one "/"-separated element of the path, empty ones included, equals an item lower-cased.
    // Lengths are compared first: lower-casing keeps them, and few items are as long as an element.
    private static bool HasElementLower(string lowerPath, string[]? items)
    {
        for (var start = 0; ; )
        {
            var end = lowerPath.IndexOf('/', start);
            var element = lowerPath.AsSpan(start, (end < 0 ? lowerPath.Length : end) - start);
            foreach (var item in items ?? [])
            {
                if (!string.IsNullOrEmpty(item) && item.Length == element.Length && EqualsLower(element, item))
                {
                    return true;
                }
            }

            if (end < 0)
            {
                return false;
            }

            start = end + 1;
        }
    }

    private static bool EqualsLower(ReadOnlySpan<char> lowerText, string text)
    {
        Span<char> buffer = text.Length <= StackLimit ? stackalloc char[text.Length] : new char[text.Length];
        return lowerText.SequenceEqual(LowerInto(text, buffer));
    }

    private static ReadOnlySpan<char> LowerInto(string text, Span<char> buffer)
    {
        text.AsSpan().ToLowerInvariant(buffer);
        return buffer;
    }

    private static bool Any(string lowerPath, string[]? entries, Func<string, string?, bool> matches)
    {
        foreach (var entry in entries ?? [])
        {
            if (matches(lowerPath, entry))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Contains(string[]? entries, ReadOnlySpan<char> text)
    {
        foreach (var entry in entries ?? [])
        {
            if (entry is not null && text.SequenceEqual(entry))
            {
                return true;
            }
        }

        return false;
    }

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
            foreach (var rescue in config.Ignore_Path_WhiteList ?? [])
            {
                if (Lower(rescue).StartsWith(folder, StringComparison.Ordinal) && StartsWithLower(lower, rescue))
                {
                    return false;
                }
            }
        }

        return covered;
    }

    // From the last "." of the last element, dot included; empty without a dot or when the element ends with it.
    private static ReadOnlySpan<char> ExtensionOf(string lower)
    {
        var name = lower.AsSpan(lower.LastIndexOf('/') + 1);
        var dot = name.LastIndexOf('.');
        return dot < 0 || dot == name.Length - 1 ? [] : name[dot..];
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

        // The rule matched, so the path starts with its folder lower-cased: the names are cut from the path.
        var folder = winner.FolderPath ?? "";
        var whole = lower[..(folder.EndsWith('/') ? folder.Length - 1 : folder.Length)];
        if (winner.PackType != FolderPackageType.sub_dir)
        {
            return whole;
        }

        var slash = lower.IndexOf('/', folder.Length);
        return slash < 0 ? whole : lower[..slash];
    }
}
