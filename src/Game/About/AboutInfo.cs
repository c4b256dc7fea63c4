using System.Reflection;
using Zelvo;

namespace Miravel.Games;

/// <summary>What the About screen tells of the game; exported to Lua (docs/adding-a-screen.md uses it as the example of a native function).</summary>
public static class AboutInfo
{
    /// <summary>The game's version as players read it: the game assembly's version and the app's version code, "1.0.0 (1)".</summary>
    public static string Version()
    {
        var version = typeof(AboutInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        return $"{version.Split('+')[0]} ({XApp.AppVersionCode})";
    }
}
