namespace Zelvo;

/// <summary>Names of the framework's own events.</summary>
public static class EventDefine
{
    /// <summary>Published on <see cref="XEvent"/> after every region switch, with the new region name.</summary>
    public const string X_OnI18NRegionChanged = "Zelvo_OnI18NRegionChanged";

    /// <summary>
    /// Raised on the service container's dispatcher, not on <see cref="XEvent"/>, when the active
    /// scene changes, with the old and the new scene.
    /// </summary>
    public const string X_OnSceneChanged = "Zelvo_OnActiveSceneChanged";
}
