using Zelvo.Engine.Application;

namespace Zelvo.VFSKit;

/// <summary>The framework's platform constants.</summary>
public static class PlatformConst
{
    /// <summary>The platforms the framework names its per-platform folders after.</summary>
    public enum E_Platform
    {
        Windows64 = 0,
        Linux64 = 1,
        OSX = 2,
        Android = 3,
        iOS = 4,
        XBox = 5,
        NSwitch = 6,
        WebGL = 7,
        UWP = 8,
    }

    /// <summary>The name of <paramref name="platform"/>'s framework platform, such as "Android" (<see cref="Platform.GetPlatform"/>).</summary>
    public static string GetPlatformName(RuntimePlatform platform) => Platform.GetPlatform(platform).ToString();
}
