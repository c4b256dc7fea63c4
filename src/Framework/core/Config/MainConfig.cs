using Zelvo.Engine.Assets;

namespace Zelvo;

/// <summary>The framework's main configuration, "zelvo_config.asset".</summary>
public sealed class MainConfig : ConfigAsset
{
    /// <summary>Whether the start hook starts the framework at all.</summary>
    public bool Zelvo_Enable = true;

    /// <summary>When not empty, the scene the framework opens once started.</summary>
    public string? Startup_Scene;

    /// <summary>The app's version number.</summary>
    public int Version_Code;

    /// <summary>The app's unique identifying name (not a display name).</summary>
    public string App_Name = "";
}
