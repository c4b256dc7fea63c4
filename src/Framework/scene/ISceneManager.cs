namespace Zelvo;

/// <summary>Opens scenes by name, synchronously or asynchronously, and records the active scene's changes.</summary>
/// <remarks>Main thread only. Reach it through <see cref="SceneMgr.I"/>.</remarks>
public interface ISceneManager
{
    /// <summary>Loads <paramref name="scene_name"/> at once, replacing all scenes.</summary>
    /// <returns>This service.</returns>
    ISceneManager OpenScene(string scene_name);

    /// <summary>The name of the engine's active scene.</summary>
    string GetActiveSceneName();

    /// <summary>The name of the scene that most recently became active, or "" when none has since the service was made.</summary>
    string GetLastSceneName();
}
