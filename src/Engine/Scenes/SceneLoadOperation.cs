namespace Zelvo.Engine.Scenes;

/// <summary>
/// An asynchronous scene load (<see cref="SceneSystem.LoadSceneAsync"/>), advanced once per frame
/// at the continuation phase on the main thread.
/// </summary>
/// <remarks>
/// Progress is 0 when the load starts, 0.9 once the scene is read and its objects are built (and
/// stays exactly there while <see cref="AllowSceneActivation"/> is false), and 1 when the scene is
/// active: the frame after it was ready, or the frame after activation was allowed.
/// </remarks>
public sealed class SceneLoadOperation
{
    /// <summary>Progress at which a load waits for activation.</summary>
    public const float ReadyProgress = 0.9f;

    private Action<SceneLoadOperation>? mCompleted;

    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>How it is loaded.</summary>
    public LoadSceneMode Mode { get; }

    /// <summary>From 0 to 1; see the remarks.</summary>
    public float Progress { get; private set; }

    /// <summary>True once the scene is active (or the load failed).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Whether the scene may activate once ready; while false the load waits at 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The loaded scene, once done.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why the load failed (a broken or vanished scene file), or null.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Raised once when the load is done; a handler added after that is called at once.</summary>
    public event Action<SceneLoadOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
                return;
            }

            mCompleted += value;
        }
        remove => mCompleted -= value;
    }

    internal void MarkReady() => Progress = ReadyProgress;

    internal void Finish(Scene? scene, Exception? error)
    {
        Scene = scene;
        Error = error;
        if (error is null)
        {
            Progress = 1f;
        }

        IsDone = true;
        var completed = mCompleted;
        mCompleted = null;
        completed?.Invoke(this);
    }
}
