/*
 * Runs the framework's start through XStartup.OnGameStart and checks what it logs, creates and
 * calls. Each test writes the configuration it needs into a FrameworkFixture before the start,
 * because the start reads it, and then compares log messages, services, scenes or the calls noted
 * by BootstrapRecorder. The restart tests go on to RestartAppInApp and compare the old core's
 * objects with the new ones. Two helpers at the end search the scenes for objects by name, so that
 * a duplicate root object is noticed.
 */
using System.Numerics;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.I18NKit;
using Zelvo.Lua;
using Zelvo.Sound;
using Zelvo.TimeMachines;
using Zelvo.UIKits;

namespace Zelvo.Tests.Core.Startup;

public sealed class XStartupTests
{
    /// <summary>
    /// Compared as a whole line, so a change to the logged version or wording has to be made here
    /// as well.
    /// </summary>
    private const string Banner = "[Zelvo Framework] Zelvo6 - v.6.4.1 | made with love by the Zelvo team";

    [Fact]
    public void Without_main_config_only_the_warning_follows_the_start_line_and_nothing_is_created()
    {
        using var fx = new FrameworkFixture();
        // Read before the start and compared with the logged text, which works because the
        // fixture's clock still shows the same second when the line is written.
        var startTime = fx.Clock.UtcNow.ToLongTimeString();

        XStartup.OnGameStart();
        fx.Host.Step();

        Assert.Equal(
            [(LogLevel.Info, "Zelvo Start :" + startTime),
             (LogLevel.Warning, "[Zelvo] Framework main config file not fount.")],
            fx.Log.Entries.Select(e => (e.Level, e.Message)));
        // Neither the root object nor a container may exist, which shows that the start stopped
        // before it built anything.
        Assert.Null(GameObject.Find("Zelvo"));
        Assert.Null(ProcessScope.I.Core.Container);
    }

    [Fact]
    public void Disabled_framework_starts_nothing_and_says_nothing_more()
    {
        using var fx = new FrameworkFixture();
        fx.WriteMainConfig("""{ "Zelvo_Enable": false }""");
        var startTime = fx.Clock.UtcNow.ToLongTimeString();

        XStartup.OnGameStart();
        fx.Host.Step();

        // Unlike a missing configuration, a disabled framework logs no warning: the start line
        // stands alone.
        Assert.Equal(["Zelvo Start :" + startTime], fx.Log.AllMessages);
        Assert.Null(GameObject.Find("Zelvo"));
        Assert.Null(ProcessScope.I.Core.Container);
    }

    [Fact]
    public void Start_up_logs_banner_and_finish_and_places_a_surviving_root_object()
    {
        using var fx = new FrameworkFixture();
        fx.WriteMainConfig("""{ "Version_Code": 7, "App_Name": "miravel" }""");
        var startTime = fx.Clock.UtcNow.ToLongTimeString();

        XStartup.OnGameStart();

        // The whole list is compared, so the order counts and an extra message fails the test. The
        // finish line carries the same time text as the start line.
        Assert.Equal(["Zelvo Start :" + startTime, Banner, "VFS初始化", "VFS初始化2", "app startup finish:" + startTime], fx.Log.AllMessages);
        var root = XCore.I.BaseGameObject;
        Assert.Equal("Zelvo", root.Name);
        // Being in the persistent scene is what lets the root object outlive a change of the
        // active scene.
        Assert.Same(fx.Host.Scenes.Persistent, root.Scene);
        Assert.Equal(new Vector3(-1000, -1000, -1000), root.Transform.Position);
        // Version_Code from the configuration is reachable in two ways, through the core and
        // through XApp, and both must give 7.
        Assert.Equal(7, XCore.I.AppVersion);
        Assert.Equal(7, XApp.AppVersionCode);
        Assert.Equal(fx.Host.App.PersistentDataPath + "/zelvoCache", XCore.I.LocalStorage_Zelvo);
        Assert.Equal(fx.Host.App.PersistentDataPath + "/appCache", XApp.LocalStorage);
    }

    [Fact]
    public void A_failed_start_tells_each_start_failed_listener_once_and_still_reaches_the_log()
    {
        using var fx = new FrameworkFixture();
        fx.WriteMainConfig();
        // Removing a configuration that the start requires makes it fail after the main
        // configuration has been read.
        File.Delete(Path.Combine(fx.ResourcesPath, "Zelvo", "Config", "vfs.asset"));
        var told = new List<string>();
        Action<Exception> listener = e => told.Add(e.Message);
        // Registered first on purpose: the listener after it is still told only if an exception in
        // one listener does not end the notification.
        XStartup.AddStartFailedListener(_ => throw new InvalidOperationException("a broken listener"));
        XStartup.AddStartFailedListener(listener);
        // The same delegate a second time; the single entry expected in the list shows that a
        // duplicate registration is ignored.
        XStartup.AddStartFailedListener(listener);

        XStartup.OnGameStart();
        fx.Host.Step();

        const string Failure = "The VFS configuration \"vfs.asset\" was not found in the built-in resource store (Zelvo/Config/).";
        Assert.Equal([Failure], told);
        var errors = fx.TakeErrors();
        // The listener's own exception is logged next to the start failure, so neither hides the
        // other.
        Assert.Contains(errors, e => e.Contains("a broken listener", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains(Failure, StringComparison.Ordinal));
    }

    /// <summary>
    /// A square screen counts as landscape: 600 by 600 gives Landscape, and only the case with
    /// height above width, 720 by 1280, gives Portrait.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ScreenOrientation.Landscape)]
    [InlineData(720, 1280, ScreenOrientation.Portrait)]
    [InlineData(600, 600, ScreenOrientation.Landscape)]
    public void XApp_ScreenOrientation_is_the_engines_current_one(int width, int height, ScreenOrientation expected)
    {
        using var fx = new FrameworkFixture();

        fx.Host.Screen.Resize(width, height);

        Assert.Equal(expected, XApp.ScreenOrientation);
    }

    [Fact]
    public void Services_are_bound_as_singletons_behind_their_interfaces()
    {
        using var fx = new FrameworkFixture();
        fx.WriteMainConfig();

        XStartup.OnGameStart();

        Assert.IsType<XSceneManager>(SceneMgr.I);
        Assert.IsType<VFSKit.VFSKit>(VFS.I);
        Assert.IsType<UIManager>(UIKit.I);
        Assert.IsType<XI18NMgr>(XI18N.I);
        Assert.IsType<XTimeMachine>(TimeMachine.I);
        Assert.IsType<LuaManager>(LuaScript.I);
        Assert.IsType<XSoundMgr>(XSound.I);

        // The alias bindings share the implementation's instance; the interface bindings bind only the interface.
        Assert.Same(UIKit.I, ProcessScope.I.Container.Resolve<UIManager>());
        Assert.Same(TimeMachine.I, ProcessScope.I.Container.Resolve<XTimeMachine>());
        Assert.Same(VFS.I, VFS.I);
        // An interface binding does not make the implementation type resolvable, so code has to
        // ask for the interface.
        Assert.Throws<InvalidOperationException>(() => ProcessScope.I.Container.Resolve<VFSKit.VFSKit>());
        Assert.Throws<InvalidOperationException>(() => ProcessScope.I.Container.Resolve<XSoundMgr>());
        Assert.Equal(typeof(XCore), ProcessScope.I.Container.FindType(typeof(XCore).AssemblyQualifiedName!));
    }

    [Fact]
    public void An_existing_root_object_is_reused_and_moved()
    {
        using var fx = new FrameworkFixture();
        fx.WriteMainConfig();
        // Created before the start under the name the framework looks for, and away from the final
        // position, so that both the reuse and the move can be seen.
        var existing = new GameObject("Zelvo");
        existing.Transform.Position = new Vector3(3, 4, 5);

        XStartup.OnGameStart();

        Assert.Same(existing, XCore.I.BaseGameObject);
        Assert.Equal(new Vector3(-1000, -1000, -1000), existing.Transform.Position);
        // Counted over the scenes, because finding one object by name would not reveal a second.
        Assert.Single(AllObjectsNamed(fx, "Zelvo"));
    }

    [Fact]
    public void A_second_Init_completes_at_once_with_the_same_core_without_a_second_banner()
    {
        using var fx = new FrameworkFixture();
        fx.WriteMainConfig();
        XStartup.OnGameStart();
        // Read after the first start, so the difference below belongs to the second Init alone.
        var panelInits = DebugPanel.InitCount;
        var vfs = VFS.I;

        var again = XCore.I.Init(new MainConfig());

        Assert.True(again.IsCompletedSuccessfully);
        Assert.Same(XCore.I, fx.Host.RunUntil(again));
        Assert.Single(fx.Log.AllMessages, m => m.StartsWith("[Zelvo Framework]", StringComparison.Ordinal));
        // A second Init is not entirely without effect: the debug panel is initialised once more,
        // while the banner and the services stay as they were.
        Assert.Equal(panelInits + 1, DebugPanel.InitCount);
        Assert.Same(vfs, VFS.I);
    }

    [Fact]
    public void Bootstraps_are_called_in_order_and_told_of_a_soft_restart_after_the_new_start()
    {
        using var fx = new FrameworkFixture();
        fx.WriteMainConfig();
        using var recording = BootstrapRecorder.Arm();
#pragma warning disable CS0618 // the obsolete callback is still invoked
        // Writes to the recorder's list, so the callback's place among the bootstrap calls can be
        // checked: after the new start, before OnAppRestart.
        XCore.OnFrameworkRestart = () => BootstrapRecorder.Calls!.Add("OnFrameworkRestart");
#pragma warning restore CS0618

        XStartup.OnGameStart();
        Assert.Equal(["First.OnInit", "Second.OnInit", "First.OnStart", "Second.OnStart"], BootstrapRecorder.Calls);

        var oldCore = XCore.I;
        var config = Config.GetZelvoConfig<MainConfig>("zelvo_config.asset");
        var root = oldCore.BaseGameObject;
        // The old instances are kept here because the static accessors return the new core's
        // services after the restart.
        var services = new object[] { VFS.I, UIKit.I, XI18N.I, LuaScript.I, SceneMgr.I, XSound.I, TimeMachine.I };
        // Emptied in place, which leaves the recorder armed, so the lists compared below hold only
        // what the restart adds.
        BootstrapRecorder.Calls!.Clear();
        fx.Log.Clear();

        // The call returns the core it was made on, not the new one, so the new core has to be
        // read from XCore.I.
        Assert.Same(oldCore, oldCore.RestartAppInApp());

        Assert.Equal(
            ["First.OnInit", "Second.OnInit", "First.OnStart", "Second.OnStart",
             "OnFrameworkRestart", "First.OnAppRestart", "Second.OnAppRestart"],
            BootstrapRecorder.Calls);
        Assert.Equal("[Zelvo] Framework开始软重启", fx.Log.AllMessages[0]);
        Assert.Equal(Banner, fx.Log.AllMessages[1]);
        Assert.NotSame(oldCore, XCore.I);
        Assert.Same(root, XCore.I.BaseGameObject);
        // The loaded configuration is kept across the restart, as is the root object, while the
        // services compared below are replaced.
        Assert.Same(config, Config.GetZelvoConfig<MainConfig>("zelvo_config.asset"));
        // The same order as in the first array, because Zip pairs the entries by position.
        var renewed = new object[] { VFS.I, UIKit.I, XI18N.I, LuaScript.I, SceneMgr.I, XSound.I, TimeMachine.I };
        Assert.All(services.Zip(renewed), pair => Assert.NotSame(pair.First, pair.Second));
    }

    [Fact]
    public void A_soft_restart_before_the_start_has_finished_leaves_the_rest_of_the_start_to_the_new_core()
    {
        using var fx = new FrameworkFixture();
        fx.WriteMainConfig();
        // The recorder clears its restart trigger before it restarts, so First.OnInit of the
        // nested start does not cause another one.
        using var recording = BootstrapRecorder.Arm(restartAfter: "First.OnInit");

        XStartup.OnGameStart();

        // The first entry comes from the old core, which restarts inside that call. The new core
        // then makes all four start calls and the two restart calls, and the old start does not go
        // on to Second.OnInit when control returns to it.
        Assert.Equal(
            ["First.OnInit",
             "First.OnInit", "Second.OnInit", "First.OnStart", "Second.OnStart",
             "First.OnAppRestart", "Second.OnAppRestart"],
            BootstrapRecorder.Calls);
        // Only the new core reports the finish; the interrupted start ends without a line of its
        // own.
        Assert.Single(fx.Log.AllMessages, m => m.StartsWith("app startup finish:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_bootstrap_ends_start_up_with_its_error_in_the_log()
    {
        using var fx = new FrameworkFixture();
        fx.WriteMainConfig();
        // The recorder throws before it adds the call, so Second.OnStart is missing from the list
        // and three entries remain.
        using var recording = BootstrapRecorder.Arm(failOn: "Second.OnStart");

        XStartup.OnGameStart();

        Assert.Equal(["First.OnInit", "Second.OnInit", "First.OnStart"], BootstrapRecorder.Calls);
        // The exception does not leave OnGameStart; it arrives as a single error in the log.
        Assert.Equal(["System.InvalidOperationException: test bootstrap failed in Second.OnStart"], fx.TakeErrors());
        Assert.DoesNotContain(fx.Log.AllMessages, m => m.StartsWith("app startup finish:", StringComparison.Ordinal));

        // The core stays marked as started: a second Init does not run the steps again.
        Assert.True(XCore.I.Init(new MainConfig()).IsCompletedSuccessfully);
        Assert.Equal(3, BootstrapRecorder.Calls!.Count);
    }

    [Fact]
    public void Auto_upgrade_stops_before_the_app_start_but_bootstraps_still_run()
    {
        using var fx = new FrameworkFixture();
        // This scene is not registered, and the active scene is checked below, so an attempt to
        // open it would not pass unnoticed.
        fx.WriteMainConfig("""{ "Startup_Scene": "Elsewhere" }""");
        fx.WriteConfig("upgrade.asset", "Zelvo.UpgradeConfig", """{ "Auto_Upgrade": true }""");
        using var recording = BootstrapRecorder.Arm();

        XStartup.OnGameStart();

        Assert.Equal(["First.OnInit", "Second.OnInit", "First.OnStart", "Second.OnStart"], BootstrapRecorder.Calls);
        // One fewer than the five messages of a full start, since the finish line belongs to the
        // part that is skipped.
        Assert.Equal(4, fx.Log.AllMessages.Count);
        Assert.Equal(Banner, fx.Log.AllMessages[1]);
        Assert.Equal("Main", fx.Host.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The first argument is raw JSON, which is why null stands bare and the names carry their own
    /// quotes. The cases are unset, empty, already active and a different scene.
    /// </summary>
    [Theory]
    [InlineData("null", "Main", false)]
    [InlineData("\"\"", "Main", false)]
    [InlineData("\"Main\"", "Main", false)]
    [InlineData("\"Level\"", "Level", true)]
    public void The_startup_scene_opens_only_when_set_and_not_already_active(string startupScene, string activeAfter, bool changed)
    {
        using var fx = new FrameworkFixture();
        // With two dollar signs only double braces interpolate, so the single ones stay as JSON:
        // the last case gives { "Startup_Scene": "Level" }.
        fx.WriteMainConfig($$"""{ "Startup_Scene": {{startupScene}} }""");
        fx.Host.Scenes.RegisterScene("Level", """{ "format": "zelvo.scene", "version": 1, "objects": [] }""");
        var initial = fx.Host.Scenes.ActiveScene;

        XStartup.OnGameStart();

        Assert.Equal(activeAfter, fx.Host.Scenes.ActiveScene.Name);
        // Compared by reference, because reopening Main would leave the name unchanged.
        Assert.Equal(changed, !ReferenceEquals(initial, fx.Host.Scenes.ActiveScene));
        Assert.StartsWith("app startup finish:", fx.Log.AllMessages[^1], StringComparison.Ordinal);
        Assert.Same(XCore.I.BaseGameObject, GameObject.Find("Zelvo"));
    }

    [Fact]
    public void Twenty_soft_restarts_leave_one_root_object_with_one_time_machine()
    {
        using var fx = new FrameworkFixture();
        fx.WriteMainConfig();
        // Taken before the first start, so the comparison at the end also covers what that start
        // subscribed.
        var subscriptions = XEvent.SubscriptionCount;
        XStartup.OnGameStart();
        // Requested for each core, here and in the loop, so that every restart has a time machine
        // in use to deal with; otherwise the single component found below would prove little.
        _ = TimeMachine.I;
        fx.Host.Step();

        for (var i = 0; i < 20; i++)
        {
            XCore.I.RestartAppInApp();
            _ = TimeMachine.I;
            fx.Host.Step();
        }

        var root = Assert.Single(AllObjectsNamed(fx, "Zelvo"));
        Assert.Same(root, XCore.I.BaseGameObject);
        var timeMachine = Assert.Single(root.GetComponents<TimeMachineBehaviour>());
        // Neither update orders nor timers of earlier cores may remain on the component that is
        // left.
        Assert.Empty(timeMachine.UpdateOrders);
        Assert.Empty(timeMachine.TimerQueue);
        Assert.Equal(subscriptions, XEvent.SubscriptionCount);
        // One finish line from the first start and one from each of the 20 restarts.
        Assert.Equal(21, fx.Log.AllMessages.Count(m => m.StartsWith("app startup finish:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Searches the loaded scenes and then the persistent one, where the root object lives.
    /// LoadedScenes must not contain the persistent scene itself, or its objects would be counted
    /// twice.
    /// </summary>
    private static List<GameObject> AllObjectsNamed(FrameworkFixture fx, string name)
    {
        var found = new List<GameObject>();
        foreach (var scene in fx.Host.Scenes.LoadedScenes.Append(fx.Host.Scenes.Persistent))
        {
            foreach (var root in scene.RootObjects)
            {
                Collect(root, name, found);
            }
        }

        return found;
    }

    /// <summary>
    /// Depth first, the node before its children. The search continues below a match, so an object
    /// nested under another of the same name is found as well.
    /// </summary>
    private static void Collect(GameObject node, string name, List<GameObject> found)
    {
        if (node.Name == name)
        {
            found.Add(node);
        }

        foreach (var child in node.Transform.Children)
        {
            Collect(child.GameObject, name, found);
        }
    }
}
