namespace Zelvo;

/// <summary>How upgrade information is found.</summary>
public enum E_UpgradeMode
{
    /// <summary>An index document on a static web server.</summary>
    static_web = 0,

    /// <summary>Reserved mode.</summary>
    cmsn = 1,
}
