namespace Zelvo.Engine.Scenes;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (not the survive-scene-change one) and make the new scene active.</summary>
    Single = 0,

    /// <summary>Add the scene beside the loaded ones; the active scene stays.</summary>
    Additive = 1,
}
