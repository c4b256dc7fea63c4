/*
 * Opens empty scenes through the scene manager on an engine host and checks its records, the
 * change events and the calls to load listeners. The constructor starts the host in scene "Boot",
 * registers "A" and "B", binds the manager in a container and collects each scene change in
 * mChanges as a pair of names. Asynchronous loads advance as the host is stepped, so tests step
 * between opening and asserting.
 */
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Scenes;
using Zelvo.TestSupport;

namespace Zelvo.Tests.Scenes;

public sealed class XSceneManagerTests : IDisposable
{
    private const string EmptyScene = """{ "format": "zelvo.scene", "version": 1, "objects": [] }""";

    /// <summary>
    /// A field initializer runs before the constructor's body, so the guard already covers the
    /// reset and the creation of the host.
    /// </summary>
    private readonly LogGuard mLogGuard = LogGuard.Start();
    private readonly EngineHost mHost;
    private readonly List<(string Old, string New)> mChanges = new();

    public XSceneManagerTests()
    {
        // Frame failures are only logged, so a test can see a load routine end; any error line it
        // does not take fails it at disposal.
        FrameworkState.Reset();
        mHost = new EngineHost(new EngineHostOptions { RandomSeed = 1, InitialSceneName = "Boot" });
        mHost.Scenes.RegisterScene("A", EmptyScene);
        mHost.Scenes.RegisterScene("B", EmptyScene);
        var container = ProcessScope.I.Core.CreateContainer();
        container.Singleton<XSceneManager>().Alias<ISceneManager>();
        container.Dispatcher.On(EventDefine.X_OnSceneChanged, p => mChanges.Add((((Scene)p[0]!).Name, ((Scene)p[1]!).Name)));
    }

    /// <summary>
    /// Resolved on each use, so it follows the current container; a test that ends the core has to
    /// keep the instance beforehand.
    /// </summary>
    private static XSceneManager Manager => (XSceneManager)SceneMgr.I;

    /// <summary>
    /// Each row holds a label, the call, the expected mode, the expected activation flag and
    /// whether the form takes a progress listener. Forms that leave values out must end up with
    /// Single and true.
    /// </summary>
    public static TheoryData<string, Action<ISceneManager, Action<SceneLoadAsyncPlan>, Action<float>>, LoadSceneMode, bool, bool> Overloads => new()
    {
        { "name, finish", (m, f, p) => m.OpenSceneAsync("A", f), LoadSceneMode.Single, true, false },
        { "name, allow, finish", (m, f, p) => m.OpenSceneAsync("A", false, f), LoadSceneMode.Single, false, false },
        { "name, progress, finish", (m, f, p) => m.OpenSceneAsync("A", p, f), LoadSceneMode.Single, true, true },
        { "name, allow, progress, finish", (m, f, p) => m.OpenSceneAsync("A", false, p, f), LoadSceneMode.Single, false, true },
        { "full form", (m, f, p) => m.OpenSceneAsync("A", LoadSceneMode.Additive, false, p, f), LoadSceneMode.Additive, false, true },
    };

    public void Dispose()
    {
        try
        {
            mHost.Dispose();
            FrameworkState.Reset();
        }
        finally
        {
            // Disposed last, and even if the host's disposal throws, so that errors logged during
            // shutdown are still covered.
            mLogGuard.Dispose();
        }
    }

    [Fact]
    public void Opening_scenes_records_each_newly_active_scene_and_raises_the_change_once()
    {
        Assert.Equal("", SceneMgr.I.GetLastSceneName());

        Assert.Same(SceneMgr.I, SceneMgr.I.OpenScene("A").OpenScene("B"));

        Assert.Equal("B", SceneMgr.I.GetLastSceneName());
        Assert.Equal("B", SceneMgr.I.GetActiveSceneName());
        // The start scene is not recorded here, though it is the old name in the first change.
        Assert.Equal([new("A"), new("B")], Manager.SceneChangedPool);
        Assert.Equal([("Boot", "A"), ("A", "B")], mChanges);
    }

    [Fact]
    public void Opening_an_unknown_scene_returns_normally_and_changes_nothing()
    {
        SceneMgr.I.OpenScene("Nowhere");

        Assert.Equal("Boot", SceneMgr.I.GetActiveSceneName());
        Assert.Equal("", SceneMgr.I.GetLastSceneName());
        Assert.Empty(mChanges);
        Assert.Single(TakeErrors());
    }

    [Theory]
    [MemberData(nameof(Overloads))]
    public void Every_asynchronous_form_builds_its_plan(
        string form,
        Action<ISceneManager, Action<SceneLoadAsyncPlan>, Action<float>> open,
        LoadSceneMode mode,
        bool allow,
        bool withProgress)
    {
        var finishes = 0;
        var progress = 0;
        open(SceneMgr.I, _ => finishes++, _ => progress++);

        // Checked before any frame is stepped, while the plan is still in the pool.
        var plan = Assert.Single(Manager.AsyncLoadPlanPool);
        Assert.Equal("A", plan.sceneName);
        Assert.Equal(mode, plan.loadSceneMode);
        Assert.Equal(allow, plan.allowSceneActivation);
        // This wait also ends for the forms that hold activation, because a held load makes its
        // finish call before it activates.
        StepUntil(() => finishes > 0);
        // The comparison binds tighter than the equality: forms with a progress listener need at
        // least one call, and the others must have none.
        Assert.True(withProgress == progress > 0, form);
    }

    [Fact]
    public void Two_opens_of_one_scene_share_one_load_and_each_listener_is_called_once()
    {
        var finishes = new List<string>();
        var progress = new List<float>();
        SceneMgr.I.OpenSceneAsync("A", p => progress.Add(p), _ => finishes.Add("first"));
        SceneMgr.I.OpenSceneAsync("A", _ => finishes.Add("second"));

        StepUntil(() => Manager.AsyncLoadPlanPool.Count == 0);
        // The extra frames would bring out a second call to either listener.
        mHost.Step(3, 0.1);

        Assert.Equal(["first", "second"], finishes);
        Assert.Equal([("Boot", "A")], mChanges);
        Assert.Equal("A", SceneMgr.I.GetActiveSceneName());
        // The listener sees 0.9, the value at which loading is done and activation remains, but is
        // not called with 1.
        Assert.Contains(0.9f, progress);
        Assert.DoesNotContain(1f, progress);
    }

    [Fact]
    public void A_scene_opened_again_after_its_load_finished_loads_again()
    {
        var finishes = 0;
        SceneMgr.I.OpenSceneAsync("A", _ => finishes++);
        StepUntil(() => finishes == 1);
        // Opening "B" makes "A" inactive, so the third change below can only come from a second
        // load of "A".
        SceneMgr.I.OpenScene("B");

        SceneMgr.I.OpenSceneAsync("A", _ => finishes++);
        StepUntil(() => finishes == 2);

        Assert.Equal([("Boot", "A"), ("A", "B"), ("B", "A")], mChanges);
    }

    [Fact]
    public void A_held_load_finishes_at_0_9_and_activates_only_after_ContinueLoad()
    {
        var calls = new List<(bool Held, bool Done)>();
        SceneLoadAsyncPlan? received = null;
        SceneMgr.I.OpenSceneAsync("A", false, plan =>
        {
            received = plan;
            calls.Add((plan.isNotActivationCallback, plan.isDone));
        });

        StepUntil(() => received is not null);
        // Five more frames must neither repeat the call nor activate the scene while the load is
        // held.
        mHost.Step(5, 0.1);
        Assert.Equal([(true, false)], calls);
        Assert.Equal("Boot", SceneMgr.I.GetActiveSceneName());
        Assert.Empty(mChanges);

        received!.ContinueLoad();
        StepUntil(() => calls.Count == 2);

        // The listener is called twice with different flags: first as the notice that activation
        // is held, then, after ContinueLoad, as the completed load.
        Assert.Equal([(true, false), (false, true)], calls);
        Assert.Equal("A", SceneMgr.I.GetActiveSceneName());
        Assert.Equal([("Boot", "A")], mChanges);
        Assert.Empty(Manager.AsyncLoadPlanPool);
    }

    /// <summary>
    /// With null the scene is not registered at all; the other case registers a document that
    /// cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not a scene")]
    public void A_failed_load_leaves_the_pool_without_a_finish_call_so_a_later_open_loads_afresh(string? brokenDocument)
    {
        if (brokenDocument is not null)
        {
            mHost.Scenes.RegisterScene("Late", brokenDocument);
        }

        var finishes = 0;
        SceneMgr.I.OpenSceneAsync("Late", _ => finishes++);
        // A fixed number of frames is stepped, since no finish call will come that could be waited
        // for.
        mHost.Step(4, 0.1);

        Assert.Empty(Manager.AsyncLoadPlanPool);
        Assert.Equal(0, finishes);
        Assert.Single(TakeErrors());

        mHost.Scenes.RegisterScene("Late", EmptyScene);
        SceneMgr.I.OpenSceneAsync("Late", _ => finishes++);
        StepUntil(() => finishes == 1);
        Assert.Equal("Late", SceneMgr.I.GetActiveSceneName());
    }

    [Fact]
    public void A_throwing_listener_ends_its_load_routine_with_a_report_and_the_scene_still_loads()
    {
        // The float parameter type makes this lambda a progress listener rather than a finish
        // listener.
        SceneMgr.I.OpenSceneAsync("A", (float _) => throw new InvalidOperationException("listener failed"));
        mHost.Step();

        Assert.Empty(Manager.AsyncLoadPlanPool);
        Assert.Contains("listener failed", TakeErrors().Single());
        // The load itself goes on after its listener routine has ended, so a few more frames bring
        // the scene up.
        mHost.Step(3, 0.1);
        Assert.Equal("A", SceneMgr.I.GetActiveSceneName());
    }

    [Fact]
    public void A_terminated_container_leaves_no_listener_behind()
    {
        // Kept before EndCore so that the old manager's record can still be examined.
        var old = Manager;
        var finishes = 0;
        SceneMgr.I.OpenSceneAsync("B", _ => finishes++);
        ProcessScope.I.EndCore();

        // Loaded through the host directly; had the old manager still been listening, it would
        // have recorded "A".
        mHost.Scenes.LoadScene("A");
        mHost.Step(5, 0.1);

        Assert.Empty(old.SceneChangedPool);
        Assert.Equal(0, finishes);
    }

    private void StepUntil(Func<bool> condition, int maxFrames = 20)
    {
        // The condition is tested before each step, so one that already holds costs no frame.
        // After maxFrames steps without success the assertion fails, which keeps a stuck load from
        // looping forever.
        for (var frame = 0; !condition(); frame++)
        {
            Assert.True(frame < maxFrames, "The condition did not hold within the frames allowed.");
            mHost.Step();
        }
    }

    private IReadOnlyList<string> TakeErrors() => mLogGuard.TakeErrors();
}
