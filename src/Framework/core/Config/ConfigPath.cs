namespace Zelvo;

/// <summary>The file names of the framework's config assets.</summary>
public static class ConfigPath
{
    /// <summary>The framework's main configuration (<see cref="MainConfig"/>).</summary>
    public const string main = "zelvo_config.asset";

    /// <summary>The VFS configuration.</summary>
    public const string vfs = "vfs.asset";

    /// <summary>The UI kit configuration.</summary>
    public const string uikit = "uikit.asset";

    /// <summary>The internationalisation configuration.</summary>
    public const string i18n = "i18n.asset";

    /// <summary>The Lua host configuration.</summary>
    public const string lua = "lua_script.asset";

    /// <summary>The upgrade configuration (<see cref="UpgradeConfig"/>).</summary>
    public const string upgrade = "upgrade.asset";

    /// <summary>The build configuration (<see cref="XBaseConfig"/>); no run-time code loads it.</summary>
    public static string base_config { get; } = "zelvo_base_config.asset";
}
