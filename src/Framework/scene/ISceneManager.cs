using Zelvo.Engine.Scenes;

namespace Zelvo;

/// <summary>
/// Opens scenes by name, synchronously or asynchronously, records the scenes as they become
/// active, and raises <see cref="EventDefine.X_OnSceneChanged"/> on the service container's
/// dispatcher at every change of the active scene, with the old and the new scene.
/// </summary>
/// <remarks>
/// Main thread only. Reach it through <see cref="SceneMgr.I"/>. Asynchronous opens of a scene whose
/// load is running join that load: their listeners are added to it and no second load starts.
/// </remarks>
public interface ISceneManager
{
    /// <summary>Loads <paramref name="scene_name"/> at once, replacing all scenes; an unknown scene is logged by the engine.</summary>
    /// <returns>This service.</returns>
    ISceneManager OpenScene(string scene_name);

    /// <summary>The name of the engine's active scene.</summary>
    string GetActiveSceneName();

    /// <summary>The name of the scene that most recently became active, or "" when none has since the service was made.</summary>
    string GetLastSceneName();

    /// <summary>Loads a scene over the next frames, replacing all scenes, and lets it activate when loaded.</summary>
    void OpenSceneAsync(string scene_name, Action<SceneLoadAsyncPlan>? onFinishCallback = null);

    /// <summary>Loads a scene over the next frames, replacing all scenes; with activation held it waits at 0.9.</summary>
    void OpenSceneAsync(string scene_name, bool allowSceneActivation, Action<SceneLoadAsyncPlan>? onFinishCallback = null);

    /// <summary>Loads a scene over the next frames, replacing all scenes, reporting progress each frame.</summary>
    void OpenSceneAsync(string scene_name, Action<float> onProgressCallback, Action<SceneLoadAsyncPlan>? onFinishCallback = null);

    /// <summary>Loads a scene over the next frames, replacing all scenes, reporting progress each frame.</summary>
    void OpenSceneAsync(
        string scene_name,
        bool allowSceneActivation,
        Action<float> onProgressCallback,
        Action<SceneLoadAsyncPlan>? onFinishCallback = null);

    /// <summary>Loads a scene over the next frames in <paramref name="loadSceneMode"/>.</summary>
    /// <param name="scene_name">The scene.</param>
    /// <param name="loadSceneMode">Replace all scenes, or add beside them.</param>
    /// <param name="allowSceneActivation">False holds the loaded scene at 0.9 until <see cref="SceneLoadAsyncPlan.ContinueLoad"/>.</param>
    /// <param name="onProgressCallback">Called each frame with the progress, below 1.</param>
    /// <param name="onFinishCallback">Called with the plan when the scene is active (and, when held, at 0.9).</param>
    void OpenSceneAsync(
        string scene_name,
        LoadSceneMode loadSceneMode,
        bool allowSceneActivation = true,
        Action<float>? onProgressCallback = null,
        Action<SceneLoadAsyncPlan>? onFinishCallback = null);
}
