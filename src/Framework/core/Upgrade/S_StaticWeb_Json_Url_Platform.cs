using Zelvo.VFSKit;

namespace Zelvo;

/// <summary>The upgrade index document of one platform.</summary>
public struct S_StaticWeb_Json_Url_Platform
{
    /// <summary>The platform this entry serves.</summary>
    public PlatformConst.E_Platform Platform;

    /// <summary>Address of the platform's upgrade index document.</summary>
    public string JsonURL;

    /// <summary>Whether <see cref="BaseVersion"/> replaces the app's base version.</summary>
    public bool Overrides_BaseVersion;

    /// <summary>The base version used when <see cref="Overrides_BaseVersion"/> is set.</summary>
    public int BaseVersion;
}
