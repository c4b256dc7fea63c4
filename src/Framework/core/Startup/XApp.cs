using Zelvo.Engine.Hosting;
using Zelvo.Engine.Rendering;

namespace Zelvo;

/// <summary>Facts about the app and the framework.</summary>
public static class XApp
{
    /// <summary>The framework's version name.</summary>
    public static string VersionName => FrameworkInfo.FrameworkVersionName;

    /// <summary>The framework's version number.</summary>
    public static int VersionCode => FrameworkInfo.FrameworkVersionCode;

    /// <summary>The app's version number from the main configuration; 0 when there is none.</summary>
    public static int AppVersionCode => Config.GetZelvoConfig<MainConfig>(ConfigPath.main)?.Version_Code ?? 0;

    /// <summary>The app's folder in the persistent data folder.</summary>
    public static string LocalStorage => EngineHost.Current.App.PersistentDataPath + "/" + Setup.Framework_LocalStorage_App;

    /// <summary>The engine's current screen orientation.</summary>
    public static ScreenOrientation ScreenOrientation => EngineHost.Current.Screen.Orientation;
}
