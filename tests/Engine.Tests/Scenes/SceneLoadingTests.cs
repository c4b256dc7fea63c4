/*
 * Loads scenes through a running engine host and checks what is left loaded, which scene is
 * active, and which lifecycle calls ran in which order. The constructor prepares two scenes for
 * each test, one as a file and one registered as text, and records changes of the active scene. A
 * test then loads by name, steps the host where the result depends on frames, and compares the
 * loaded scenes, the recorded changes and the log of the Recorder components. Failed loads are
 * judged by the errors the host logged and by the scenes staying as they were.
 */
using Zelvo.Engine.Objects;
using Zelvo.Engine.Scenes;
using Zelvo.Engine.Tests.Assets;
using Zelvo.Engine.Tests.Serialization;

namespace Zelvo.Engine.Tests.Scenes;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly ContentHost mContent = new();
    /// <summary>
    /// Holds one "old-&gt;new" entry per change of the active scene, so an empty list proves that
    /// the active scene stayed the same.
    /// </summary>
    private readonly List<string> mChanges = [];

    public SceneLoadingTests()
    {
        // The log is static and outlives a test instance, so entries from an earlier test have to
        // go before this one compares it.
        Recorder.Calls.Clear();
        mContent.Host.Scenes.ActiveSceneChanged += (old, now) => mChanges.Add($"{old.Name}->{now.Name}");
        // Level is found as a file in the content folder and Extra by registration, which covers
        // both ways a scene name resolves.
        mContent.Write("Scenes/Level.scene", SceneWith("Hero", "Enemy"));
        Scenes.RegisterScene("Extra", SceneWith("Extra"));
    }

    private SceneSystem Scenes => mContent.Host.Scenes;

    public void Dispose() => mContent.Dispose();

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes_but_keeps_the_survive_scene_change_objects()
    {
        var old = new GameObject("Old", typeof(Recorder));
        old.GetComponent<Recorder>()!.Tag = "old";
        var kept = new GameObject("Kept");
        GameObject.DontDestroyOnLoad(kept);
        // With Extra loaded next to Main, the single load has two scenes to replace, not just the
        // active one.
        Scenes.LoadScene("Extra", LoadSceneMode.Additive);
        // Drops what the setup logged, so the list begins with the calls the single load causes.
        Recorder.Calls.Clear();

        var level = Scenes.LoadScene("Level")!;
        // Copied before the step because the load itself runs the teardown, Awake and OnEnable,
        // while Start waits for a frame. The copy's length of 8 is skipped below, which leaves
        // just the Start calls.
        var loadCalls = Recorder.Calls.ToArray();
        mContent.Host.Step();

        Assert.Same(level, Scenes.ActiveScene);
        Assert.Equal([level], Scenes.LoadedScenes);
        Assert.Equal(["Main->Level"], mChanges);
        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(["Hero", "Enemy"], level.RootObjects.Select(o => o.Name));
        Assert.Same(GameObject.Find("Enemy"), level.RootObjects[1]);
        // The old objects are disabled and destroyed before the first new Awake, and Hero gets
        // both Awake and OnEnable before Enemy gets either.
        Assert.Equal(
            ["old.OnDisable", "old.OnDestroy", "Extra.OnDisable", "Extra.OnDestroy", "Hero.Awake", "Hero.OnEnable", "Enemy.Awake", "Enemy.OnEnable"],
            loadCalls);
        Assert.Equal(["Hero.Start", "Enemy.Start"], Recorder.Calls.Skip(loadCalls.Length));
    }

    [Fact]
    public void An_additive_load_adds_the_scene_and_leaves_the_active_one()
    {
        var main = Scenes.ActiveScene;
        var old = new GameObject("Old");

        var extra = Scenes.LoadScene("Extra", LoadSceneMode.Additive)!;

        Assert.Same(main, Scenes.ActiveScene);
        Assert.Equal([main, extra], Scenes.LoadedScenes);
        Assert.Empty(mChanges);
        Assert.False(old.IsDestroyed);
        Assert.Equal(["Extra.Awake", "Extra.OnEnable"], Recorder.Calls);
        Assert.Same(extra, GameObject.Find("Extra")!.Scene);
    }

    [Theory]
    [InlineData(LoadSceneMode.Single)]
    [InlineData(LoadSceneMode.Additive)]
    public void An_async_load_reads_in_the_first_frame_and_activates_in_the_next(LoadSceneMode mode)
    {
        var main = Scenes.ActiveScene;
        var completions = new List<float>();
        var operation = Scenes.LoadSceneAsync("Level", mode)!;
        operation.Completed += op => completions.Add(op.Progress);

        // The first pair is taken before a frame has run and one more after each of three steps: 0
        // when requested, 0.9 once read, 1 once activated, and then unchanged.
        var progress = new List<(float, bool)> { (operation.Progress, operation.IsDone) };
        for (var frame = 0; frame < 3; frame++)
        {
            mContent.Host.Step();
            progress.Add((operation.Progress, operation.IsDone));
        }

        Assert.Equal([(0f, false), (0.9f, false), (1f, true), (1f, true)], progress);
        // One entry of 1 shows that the handler ran once and that progress was already complete
        // when it did.
        Assert.Equal([1f], completions);
        Assert.Equal("Level", operation.Scene!.Name);
        Assert.Null(operation.Error);
        Assert.Same(mode == LoadSceneMode.Single ? operation.Scene : main, Scenes.ActiveScene);
        Assert.Equal(mode == LoadSceneMode.Single ? ["Main->Level"] : [], mChanges);
    }

    [Fact]
    public void An_async_load_waits_at_exactly_0_9_until_activation_is_allowed()
    {
        var operation = Scenes.LoadSceneAsync("Level")!;
        // Has to be set before the second step, in which the scene would otherwise activate.
        operation.AllowSceneActivation = false;
        var completed = 0;
        operation.Completed += _ => completed++;

        // A load needs two frames, so ten of them show that it is the flag that holds it at 0.9.
        mContent.Host.Step(10, 0.1);

        Assert.Equal((0.9f, false, 0), (operation.Progress, operation.IsDone, completed));
        Assert.Equal("Main", Scenes.ActiveScene.Name);
        Assert.Null(GameObject.Find("Hero"));
        Assert.Empty(Recorder.Calls);

        operation.AllowSceneActivation = true;
        mContent.Host.Step();

        Assert.Equal((1f, true, 1), (operation.Progress, operation.IsDone, completed));
        Assert.Same(operation.Scene, Scenes.ActiveScene);
        Assert.NotNull(GameObject.Find("Hero"));
        // A handler added after completion runs during the subscription itself, so the count is 1
        // without another step.
        var late = 0;
        operation.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_changes_nothing()
    {
        var main = Scenes.ActiveScene;
        var file = Path.Combine(mContent.Folder, "Scenes", "Nowhere.scene");

        Assert.Null(Scenes.LoadScene("Nowhere"));
        Assert.Null(Scenes.LoadSceneAsync("Nowhere", LoadSceneMode.Additive));
        // This path leads back to the existing Level file, so the refusal rests on the form of the
        // name and not on an absent file.
        Assert.Null(Scenes.LoadScene("../Scenes/Level"));
        mContent.Host.Step();

        // The direct and the async load report the same text, hence two copies. An unknown name
        // gives no operation at all, just null.
        var message = $"Scene 'Nowhere' cannot be loaded: it is not registered and there is no file {file}.";
        Assert.Equal([message, message, "Scene '../Scenes/Level' cannot be loaded: that is not a scene name."], mContent.TakeErrors());
        Assert.Equal([main], Scenes.LoadedScenes);
        Assert.Empty(mChanges);
    }

    [Fact]
    public void A_broken_scene_is_logged_and_leaves_the_loaded_scenes_alone()
    {
        var old = new GameObject("Old");
        Scenes.RegisterScene("Broken", """{ "format": "zelvo.scene", "version": 1, "objects": [ { "name": "A", "components": [ { "type": "Game.Gone" } ] } ] }""");

        Assert.Null(Scenes.LoadScene("Broken"));
        // Unlike an unknown name, a broken document still yields an operation. The failure ends
        // it: IsDone is true, Error is set and Scene stays null.
        var operation = Scenes.LoadSceneAsync("Broken")!;
        mContent.Host.Step(2, 0.1);

        var message = "Scene 'Broken' cannot be loaded: Broken.scene: unknown component type 'Game.Gone' on object 'A'";
        Assert.Equal([message, message], mContent.TakeErrors());
        Assert.True(operation.IsDone);
        Assert.Null(operation.Scene);
        Assert.Equal("Broken.scene: unknown component type 'Game.Gone' on object 'A'", operation.Error!.Message);
        Assert.False(old.IsDestroyed);
        Assert.Equal("Main", Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Builds a document with one root object per name, each with a Recorder tagged with that name,
    /// so Hero logs "Hero.Awake". Names go in unescaped and must not contain quotes or backslashes.
    /// </summary>
    private static string SceneWith(params string[] names) =>
        $$"""{ "format": "zelvo.scene", "version": 1, "objects": [ {{string.Join(", ", names.Select(n =>
            $$"""{ "name": "{{n}}", "components": [ { "type": "Zelvo.Engine.Tests.Serialization.Recorder", "fields": { "Tag": "{{n}}" } } ] }"""))}} ] }""";
}
