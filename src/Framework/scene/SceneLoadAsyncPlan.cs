using System.Diagnostics.CodeAnalysis;
using Zelvo.Engine.Scenes;

namespace Zelvo;

/// <summary>
/// One asynchronous scene load of the scene manager, shared by every open of the same scene made
/// while it runs. Its finish listeners get the plan itself.
/// </summary>
/// <remarks>
/// With activation allowed, the finish listeners run once, when the scene is loaded and active. With
/// activation held they run twice: at 0.9 with <see cref="isNotActivationCallback"/> true (go on with
/// <see cref="ContinueLoad"/>), and once the scene is active, with it false.
/// </remarks>
public sealed class SceneLoadAsyncPlan
{
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private Action<float>? onProgressCallback;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private Action<SceneLoadAsyncPlan>? onFinishCallback;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private int tag_invoke_if_not_activation;

    /// <summary>Makes a plan; its load starts later, with <see cref="LoadStart"/>.</summary>
    public SceneLoadAsyncPlan(
        string sceneName,
        LoadSceneMode loadSceneMode,
        Action<float>? onProgressCallback,
        Action<SceneLoadAsyncPlan>? onFinishCallback,
        bool allowSceneActivation)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        this.sceneName = sceneName;
        this.loadSceneMode = loadSceneMode;
        this.onProgressCallback = onProgressCallback;
        this.onFinishCallback = onFinishCallback;
        this.allowSceneActivation = allowSceneActivation;
    }

    /// <summary>The scene to load.</summary>
    public string sceneName { get; }

    /// <summary>How the scene is loaded.</summary>
    public LoadSceneMode loadSceneMode { get; }

    /// <summary>Whether the scene may activate as soon as it is loaded.</summary>
    public bool allowSceneActivation { get; set; }

    /// <summary>The running engine load; null until the load starts.</summary>
    public SceneLoadOperation? mAO { get; private set; }

    /// <summary>Activation is held and the load is not done: the finish call in progress is the one at 0.9.</summary>
    public bool isNotActivationCallback => !allowSceneActivation && mAO is { IsDone: false };

    /// <summary>The engine load is done.</summary>
    public bool isDone => mAO is { IsDone: true };

    /// <summary>Lets a load held at 0.9 activate.</summary>
    public void ContinueLoad()
    {
        if (!allowSceneActivation && mAO is not null)
        {
            mAO.AllowSceneActivation = true;
        }
    }

    /// <summary>Adds a finish listener; null is ignored.</summary>
    public void AddFinishCallback(Action<SceneLoadAsyncPlan>? cb)
    {
        if (cb is not null)
        {
            onFinishCallback += cb;
        }
    }

    /// <summary>Adds a progress listener; null is ignored.</summary>
    public void AddLoadProgressCallback(Action<float>? cb)
    {
        if (cb is not null)
        {
            onProgressCallback += cb;
        }
    }

    internal void LoadStart(SceneLoadOperation operation) => mAO = operation;

    internal void InvokeProgress(float value) => onProgressCallback?.Invoke(value);

    /// <summary>The finish call for a loaded but held scene: once, and only while activation is held.</summary>
    internal void InvokeFinishIfNotActivation()
    {
        if (tag_invoke_if_not_activation == 0 && !allowSceneActivation)
        {
            tag_invoke_if_not_activation = 1;
            onFinishCallback?.Invoke(this);
        }
    }

    internal void InvokeFinishOnTrueDone() => onFinishCallback?.Invoke(this);
}
