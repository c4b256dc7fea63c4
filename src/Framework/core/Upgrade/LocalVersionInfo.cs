namespace Zelvo;

/// <summary>The installed version of the app: base version and patch version.</summary>
public sealed class LocalVersionInfo
{
    /// <summary>The version of the installed package.</summary>
    public int base_version;

    /// <summary>The version of the patches applied over it.</summary>
    public int patch_version;
}
