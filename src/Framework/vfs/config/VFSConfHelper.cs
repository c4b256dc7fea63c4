namespace Zelvo.VFSKit;

/// <summary>Builds the effective VFS configuration: the game's configuration merged with the framework's fixed rules.</summary>
public static class VFSConfHelper
{
    /// <summary>
    /// A new configuration: <paramref name="_UserConfig"/>'s entries (folders in trailing-slash form,
    /// extensions with a leading dot) followed by those of <see cref="VFSPrivateConfig"/> it lacks.
    /// The user object is not changed. Nothing is lower-cased here; path parsing lower-cases both sides.
    /// </summary>
    public static VFSConfigModel GetPerfectConfig(VFSConfigModel _UserConfig)
    {
        ArgumentNullException.ThrowIfNull(_UserConfig);
        var config = _UserConfig.Clone();

        var whiteList = Folders(_UserConfig.VFS_WhiteList, VFSPrivateConfig.VFS_WhiteList);
        var packRules = Rules(_UserConfig.FolderPackRule, VFSPrivateConfig.VFS_FolderPackRule);
        foreach (var rule in packRules)
        {
            if (rule.PackType == FolderPackageType.EditorOnly)
            {
                whiteList.Remove(rule.FolderPath!);
            }
        }

        config.VFS_WhiteList = [.. whiteList];
        config.FolderPackRule = [.. packRules];
        config.Ignore_Path = [.. Folders(_UserConfig.Ignore_Path, VFSPrivateConfig.VFS_Ignore_Path)];
        config.Ignore_Path_WhiteList = [.. Folders(_UserConfig.Ignore_Path_WhiteList, VFSPrivateConfig.VFS_Ignore_Path_Whitelist)];
        config.Ignore_ExtName = [.. Extensions(WithoutBlanks(_UserConfig.Ignore_ExtName, nameof(VFSConfigModel.Ignore_ExtName)), VFSPrivateConfig.Ignore_ExtName)];
        config.Ignore_Path_Item_Keyword = [.. PathItems(WithoutBlanks(_UserConfig.Ignore_Path_Item_Keyword, nameof(VFSConfigModel.Ignore_Path_Item_Keyword)), VFSPrivateConfig.Ignore_Path_Item)];
        config.Ignore_Path_Keyword = WithoutBlanks(_UserConfig.Ignore_Path_Keyword, nameof(VFSConfigModel.Ignore_Path_Keyword));
        config.VFS_EncryFolder = [.. EncryFolders(_UserConfig.VFS_EncryFolder, VFSPrivateConfig.VFS_EncryFolder)];
        return config;
    }

    /// <summary>The effective configuration of <paramref name="self"/> (<see cref="GetPerfectConfig"/>).</summary>
    public static VFSConfigModel GetPerfect(this VFSConfigModel self) => GetPerfectConfig(self);

    /// <summary>The folder path ending with "/".</summary>
    internal static string WithTrailingSlash(string? folder) =>
        folder is not null && folder.EndsWith('/') ? folder : folder + "/";

    // An empty text piece would occur in every path and refuse every asset, and a JSON null would
    // throw at every parse: such entries are dropped, with one warning per list. A list without
    // them is taken over as it is.
    private static string[] WithoutBlanks(string[]? entries, string listName)
    {
        if (entries is null)
        {
            return [];
        }

        if (!entries.Any(string.IsNullOrEmpty))
        {
            return entries;
        }

        XLog.PrintW("[Zelvo.VFSKit] " + listName + " has empty or null entries; they are skipped.");
        return [.. entries.Where(e => !string.IsNullOrEmpty(e))];
    }

    // User entries in order, duplicates kept; fixed entries only when the exact text is not there yet.
    private static List<string> Folders(string[]? user, IReadOnlyList<string> fixedEntries)
    {
        var list = new List<string>();
        foreach (var entry in user ?? [])
        {
            list.Add(WithTrailingSlash(entry));
        }

        foreach (var entry in fixedEntries)
        {
            var folder = WithTrailingSlash(entry);
            if (!list.Contains(folder, StringComparer.Ordinal))
            {
                list.Add(folder);
            }
        }

        return list;
    }

    private static List<FolderPackageRule> Rules(FolderPackageRule[]? user, IReadOnlyList<FolderPackageRule> fixedRules)
    {
        var list = new List<FolderPackageRule>();
        foreach (var rule in user ?? [])
        {
            list.Add(rule with { FolderPath = WithTrailingSlash(rule.FolderPath) });
        }

        foreach (var rule in fixedRules)
        {
            var folder = WithTrailingSlash(rule.FolderPath);
            if (!list.Exists(r => r.FolderPath == folder))
            {
                list.Add(rule with { FolderPath = folder });
            }
        }

        return list;
    }

    private static List<FolderEncryDefine> EncryFolders(FolderEncryDefine[]? user, IReadOnlyList<FolderEncryDefine> fixedFolders)
    {
        var list = new List<FolderEncryDefine>();
        foreach (var entry in user ?? [])
        {
            list.Add(entry with { FolderPath = WithTrailingSlash(entry.FolderPath) });
        }

        foreach (var entry in fixedFolders)
        {
            var folder = WithTrailingSlash(entry.FolderPath);
            if (!list.Exists(e => e.FolderPath == folder))
            {
                list.Add(entry with { FolderPath = folder });
            }
        }

        return list;
    }

    // Every entry with a leading dot, each text once (repeated user entries are dropped too).
    private static List<string> Extensions(string[]? user, IReadOnlyList<string> fixedEntries)
    {
        var list = new List<string>();
        foreach (var entry in (user ?? []).Concat(fixedEntries))
        {
            var extension = entry.StartsWith('.') ? entry : "." + entry;
            if (!list.Contains(extension, StringComparer.Ordinal))
            {
                list.Add(extension);
            }
        }

        return list;
    }

    // Each keyword once regardless of letter case; the first spelling stays.
    private static List<string> PathItems(string[]? user, IReadOnlyList<string> fixedEntries)
    {
        var list = new List<string>();
        foreach (var entry in (user ?? []).Concat(fixedEntries))
        {
            var lower = AssetParseHelper.Lower(entry);
            if (!list.Exists(k => AssetParseHelper.Lower(k) == lower))
            {
                list.Add(entry);
            }
        }

        return list;
    }
}
