using Zelvo.Engine.Application;

namespace Zelvo.VFSKit;

/// <summary>Maps the engine's run-time platform to the framework's.</summary>
/// <remarks>The VFS names its per-platform folders and the main manifest file after the lower-cased name (for instance "linux64").</remarks>
public static class Platform
{
    /// <summary>The framework platform of <paramref name="platform"/>; every platform not named otherwise is <c>Windows64</c>.</summary>
    public static PlatformConst.E_Platform GetPlatform(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXPlayer => PlatformConst.E_Platform.OSX,
        RuntimePlatform.IPhonePlayer => PlatformConst.E_Platform.iOS,
        RuntimePlatform.Android => PlatformConst.E_Platform.Android,
        RuntimePlatform.LinuxPlayer => PlatformConst.E_Platform.Linux64,
        RuntimePlatform.WebGLPlayer => PlatformConst.E_Platform.WebGL,
        _ => PlatformConst.E_Platform.Windows64,
    };

    /// <summary>The name of <paramref name="platform"/>'s framework platform, such as "Android".</summary>
    public static string GetPlatformName(RuntimePlatform platform) => PlatformConst.GetPlatformName(platform);
}
