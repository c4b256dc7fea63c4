namespace Zelvo.VFSKit;

/// <summary>
/// The framework's fixed VFS rules, merged into every game's configuration by
/// <see cref="VFSConfHelper.GetPerfectConfig"/>: the framework's Lua folder is served, the rest of
/// its folder is not, and source, document, binary and editor files never are.
/// </summary>
public static class VFSPrivateConfig
{
    /// <summary>The extension (without dot) of the engine's package-export files, refused like the other non-asset files.</summary>
    public const string EnginePackageExtName = "zpkg";

    /// <summary>Always whitelisted: the framework's Lua folder.</summary>
    public static IReadOnlyList<string> VFS_WhiteList { get; } = [Setup.Framework_Lua_RootPath];

    /// <summary>No fixed packing rules.</summary>
    public static IReadOnlyList<FolderPackageRule> VFS_FolderPackRule { get; } = [];

    /// <summary>Always ignored: the framework's folder.</summary>
    public static IReadOnlyList<string> VFS_Ignore_Path { get; } = [Setup.Framework_Path];

    /// <summary>Rescued from the ignored framework folder: its Lua folder.</summary>
    public static IReadOnlyList<string> VFS_Ignore_Path_Whitelist { get; } = [Setup.Framework_Lua_RootPath];

    /// <summary>Always refused extensions, without dots.</summary>
    public static IReadOnlyList<string> Ignore_ExtName { get; } =
    [
        "cs", "cpp", "h", "doc", "docx", "ppt", "pptx", "md", "wps", "pdf", "rtf", "odf",
        "dll", "so", "exe", "apk", "ipa", "appx", "deb", "psd", "afphoto", "meta", EnginePackageExtName,
    ];

    /// <summary>Path elements that always refuse a path, in any letter case.</summary>
    public static IReadOnlyList<string> Ignore_Path_Item { get; } = ["Editor", "Resources", "StreamingAssets", "Gizmos"];

    /// <summary>No fixed encryption folders.</summary>
    public static IReadOnlyList<FolderEncryDefine> VFS_EncryFolder { get; } = [];
}
