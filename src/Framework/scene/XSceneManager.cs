using Zelvo.Engine.Hosting;
using Zelvo.Engine.Scenes;
using Zelvo.Engine.Services;

namespace Zelvo;

/// <summary>The scene service, over the engine's scene system.</summary>
/// <remarks>
/// Each asynchronous load is stepped once per frame by the engine's per-frame runner. A load that
/// fails (unknown or broken scene, logged by the engine) or whose listener throws (reported to the
/// engine) ends and leaves the pool, so a later open of that scene starts afresh. Disposed by the
/// container when it is terminated: it then stops listening to the engine and stops its loads'
/// callbacks.
/// </remarks>
public sealed class XSceneManager : ISceneManager, IDisposable
{
    private readonly List<S_Scene_Load_Info> mSceneChangedPool = new();
    private readonly List<SceneLoadAsyncPlan> mAsyncLoadPlanPool = new();
    private readonly Dictionary<SceneLoadAsyncPlan, IDisposable> mLoadRunners = new();
    private readonly SceneSystem mScenes;
    private readonly Dispatcher mDispatcher;

    /// <summary>Listens to the engine's active-scene changes, for the current application container.</summary>
    public XSceneManager()
    {
        mScenes = EngineHost.Current.Scenes;
        mDispatcher = ProcessScope.I.Container.Dispatcher;
        mScenes.ActiveSceneChanged += OnActiveSceneChanged;
    }

    /// <summary>Every change of the active scene since the service was made, oldest first.</summary>
    internal IReadOnlyList<S_Scene_Load_Info> SceneChangedPool => mSceneChangedPool;

    /// <summary>The asynchronous loads in progress.</summary>
    internal IReadOnlyList<SceneLoadAsyncPlan> AsyncLoadPlanPool => mAsyncLoadPlanPool;

    /// <inheritdoc />
    public ISceneManager OpenScene(string scene_name)
    {
        mScenes.LoadScene(scene_name);
        return this;
    }

    /// <inheritdoc />
    public string GetActiveSceneName() => mScenes.ActiveScene.Name;

    /// <inheritdoc />
    public string GetLastSceneName() => mSceneChangedPool.Count == 0 ? "" : mSceneChangedPool[^1].SceneName;

    /// <inheritdoc />
    public void OpenSceneAsync(string scene_name, Action<SceneLoadAsyncPlan>? onFinishCallback = null) =>
        OpenSceneAsync(scene_name, LoadSceneMode.Single, onFinishCallback: onFinishCallback);

    /// <inheritdoc />
    public void OpenSceneAsync(string scene_name, bool allowSceneActivation, Action<SceneLoadAsyncPlan>? onFinishCallback = null) =>
        OpenSceneAsync(scene_name, LoadSceneMode.Single, allowSceneActivation, onFinishCallback: onFinishCallback);

    /// <inheritdoc />
    public void OpenSceneAsync(string scene_name, Action<float> onProgressCallback, Action<SceneLoadAsyncPlan>? onFinishCallback = null) =>
        OpenSceneAsync(scene_name, LoadSceneMode.Single, onProgressCallback: onProgressCallback, onFinishCallback: onFinishCallback);

    /// <inheritdoc />
    public void OpenSceneAsync(
        string scene_name,
        bool allowSceneActivation,
        Action<float> onProgressCallback,
        Action<SceneLoadAsyncPlan>? onFinishCallback = null) =>
        OpenSceneAsync(scene_name, LoadSceneMode.Single, allowSceneActivation, onProgressCallback, onFinishCallback);

    /// <inheritdoc />
    public void OpenSceneAsync(
        string scene_name,
        LoadSceneMode loadSceneMode,
        bool allowSceneActivation = true,
        Action<float>? onProgressCallback = null,
        Action<SceneLoadAsyncPlan>? onFinishCallback = null)
    {
        ArgumentNullException.ThrowIfNull(scene_name);
        foreach (var running in mAsyncLoadPlanPool)
        {
            if (running.sceneName == scene_name)
            {
                running.AddFinishCallback(onFinishCallback);
                running.AddLoadProgressCallback(onProgressCallback);
                return;
            }
        }

        var plan = new SceneLoadAsyncPlan(scene_name, loadSceneMode, onProgressCallback, onFinishCallback, allowSceneActivation);
        mAsyncLoadPlanPool.Add(plan);
        mLoadRunners.Add(plan, EngineHost.Current.Timers.EveryFrame(_ => StepLoad(plan)));
    }

    /// <summary>Stops listening to the engine and stops the callbacks of the loads in progress.</summary>
    public void Dispose()
    {
        mScenes.ActiveSceneChanged -= OnActiveSceneChanged;
        foreach (var runner in mLoadRunners.Values)
        {
            runner.Dispose();
        }

        mLoadRunners.Clear();
        mAsyncLoadPlanPool.Clear();
    }

    // One step of a plan's load routine, once per frame.
    private void StepLoad(SceneLoadAsyncPlan plan)
    {
        try
        {
            var loading = plan.mAO ?? StartLoad(plan);
            if (loading is null)
            {
                // The engine has logged why there is nothing to load.
                EndLoad(plan);
                return;
            }

            if (!loading.IsDone)
            {
                plan.InvokeProgress(loading.Progress);
                if (!plan.allowSceneActivation && loading.Progress >= SceneLoadOperation.ReadyProgress)
                {
                    plan.InvokeFinishIfNotActivation();
                }

                return;
            }

            // Out of the pool first, so a finish listener that opens this scene again starts a new load.
            EndLoad(plan);
            if (loading.Error is null)
            {
                plan.InvokeFinishOnTrueDone();
            }
        }
        catch (Exception e)
        {
            EndLoad(plan);
            EngineHost.Current.ReportFailure(e, this);
        }
    }

    private SceneLoadOperation? StartLoad(SceneLoadAsyncPlan plan)
    {
        var operation = mScenes.LoadSceneAsync(plan.sceneName, plan.loadSceneMode);
        if (operation is not null)
        {
            plan.LoadStart(operation);
            operation.AllowSceneActivation = plan.allowSceneActivation;
        }

        return operation;
    }

    private void EndLoad(SceneLoadAsyncPlan plan)
    {
        mAsyncLoadPlanPool.Remove(plan);
        if (mLoadRunners.Remove(plan, out var runner))
        {
            runner.Dispose();
        }
    }

    private void OnActiveSceneChanged(Scene cur_scene, Scene new_scene)
    {
        mSceneChangedPool.Add(new S_Scene_Load_Info(new_scene.Name));
        mDispatcher.Trigger(EventDefine.X_OnSceneChanged, cur_scene, new_scene);
    }
}
