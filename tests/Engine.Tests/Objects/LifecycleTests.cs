/*
 * Checks the calls a behaviour receives from creation to destruction, and that the host's lists of
 * ticked behaviours stay right when they change at awkward moments. Awake, OnEnable and OnDisable
 * run at once inside AddComponent, SetActive or Enabled, while Start and the ticks wait for
 * Host.Step. Destroy takes effect at the end of a frame and DestroyImmediate on the spot. Each
 * probe adds its name and the call to the static Probe.Calls and then invokes Probe.When, through
 * which a test interferes in the middle of a call. The tests compare the whole list, so a missing,
 * extra or misplaced call fails them.
 */
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Tests.Objects;

public sealed class LifecycleTests
{
    private static List<string> Calls => Probe.Calls;

    [Fact]
    public void Calls_follow_the_lifecycle_and_ticks_begin_at_the_frame_after_enabling()
    {
        using var t = new TestHost();
        var go = new GameObject("a");
        go.AddComponent<PhysicsProbe>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Calls);

        Calls.Clear();
        // Physics runs before the start phase, so the probe misses this frame's tick, which is
        // used up all the same: 0.005 s remain, and with the next 0.025 that makes one tick, not
        // two.
        t.Host.Step(0.025); // no physics tick before Start, though the frame is longer than the fixed step
        t.Host.Step(0.025);
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Calls);

        Calls.Clear();
        // Only queued: the object stays alive and gets its ticks in the coming frame before it is
        // disabled and destroyed at the end.
        EngineObject.Destroy(go);
        Assert.Empty(Calls);
        Assert.False(EngineObject.IsNull(go));
        t.Host.Step(0.001);
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], Calls);
        Assert.True(EngineObject.IsNull(go));
    }

    [Fact]
    public void Objects_in_inactive_parents_wake_only_when_first_active()
    {
        using var t = new TestHost();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        t.Host.Step();
        Assert.Empty(Calls);
        // Without an active chain of parents not even Awake has run, so the stage is still
        // Created.
        Assert.Equal(LifeStage.Created, probe.Stage);
        Assert.False(probe.IsActiveAndEnabled);

        parent.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], Calls);

        Calls.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        t.Host.Step();
        // Awake is missing because it happens once in a lifetime, and the two activations before
        // the step lead to a single Start.
        Assert.Equal(["child.OnDisable", "child.OnEnable", "child.Start", "child.Update", "child.LateUpdate"], Calls);
    }

    [Fact]
    public void SetActive_and_Enabled_call_OnEnable_and_OnDisable_only_on_real_changes()
    {
        using var t = new TestHost();
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        t.Host.Step();
        Calls.Clear();

        probe.Enabled = false;
        probe.Enabled = false;
        // The probe is already disabled, so deactivating its object is no real change and adds no
        // second OnDisable.
        go.SetActive(false);
        probe.Enabled = true; // still inactive: no call
        t.Host.Step();
        Assert.Equal(["a.OnDisable"], Calls);
        Assert.False(probe.IsActiveAndEnabled);

        go.SetActive(true);
        go.SetActive(true);
        t.Host.Step();
        // The list was not cleared, so the first entry is the one from above. No Start follows the
        // OnEnable, as the probe had started before.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], Calls);
        Assert.True(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void A_behaviour_disabled_before_its_Start_starts_after_its_next_enable()
    {
        using var t = new TestHost();
        var probe = new GameObject("a").AddComponent<Probe>();
        probe.Enabled = false;
        t.Host.Step();
        // The step found the probe disabled and did not start it, so it remains at Awake.
        Assert.Equal(LifeStage.Awake, probe.Stage);

        probe.Enabled = true;
        probe.Enabled = false;
        probe.Enabled = true; // twice enabled before the start phase: one Start
        t.Host.Step();
        t.Host.Step();

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.OnDisable", "a.OnEnable",
             "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"],
            Calls);
    }

    [Fact]
    public void A_behaviour_that_disables_itself_in_OnEnable_stays_disabled_and_unticked()
    {
        using var t = new TestHost();
        Probe.When = (p, call) =>
        {
            if (call == "OnEnable")
            {
                // OnDisable runs nested inside the OnEnable call that is still under way. The code
                // that enables must look at the state again afterwards, or it would queue a Start
                // for a disabled behaviour.
                p.Enabled = false;
            }
        };
        var probe = new GameObject("a").AddComponent<Probe>();
        t.Host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable"], Calls);
        Assert.False(probe.Enabled);
        Assert.False(probe.IsActiveAndEnabled);
        Assert.Equal(0, t.Host.World.PendingStartCount);

        // Removed so that the next enable can last. The behaviour then starts normally, without a
        // second Awake.
        Probe.When = null;
        Calls.Clear();
        probe.Enabled = true;
        t.Host.Step();
        Assert.Equal(["a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Calls);
    }

    /// <summary>
    /// Unlike a new behaviour, a started one joins the tick lists straight from being enabled, with
    /// no Start in between, so the same self-disabling has to be caught on a second path.
    /// </summary>
    [Fact]
    public void A_started_behaviour_that_disables_itself_in_its_next_OnEnable_stays_unticked()
    {
        using var t = new TestHost();
        var probe = new GameObject("a").AddComponent<PhysicsProbe>();
        t.Host.Step();
        probe.Enabled = false;
        Probe.When = (p, call) =>
        {
            if (call == "OnEnable")
            {
                p.Enabled = false;
            }
        };
        Calls.Clear();

        probe.Enabled = true;
        // Long enough for physics ticks, so a leftover entry in the fixed list would show up as
        // well.
        t.Host.Step(0.05);

        Assert.Equal(["a.OnEnable", "a.OnDisable"], Calls);
        Assert.False(probe.IsActiveAndEnabled);
        Assert.Equal((0, 0, 0), (t.Host.World.Updates.Count, t.Host.World.LateUpdates.Count, t.Host.World.FixedUpdates.Count));
    }

    [Fact]
    public void After_the_tick_list_compacts_each_removal_still_takes_out_the_behaviour_removed()
    {
        using var t = new TestHost();
        // ToArray creates the probes now; the lazy Select alone would create them only when it is
        // read.
        var probes = "abcd".Select(n => new GameObject(n.ToString()).AddComponent<Probe>()).ToArray();
        t.Host.Step();
        probes[0].Enabled = false;
        t.Host.Step(); // the walk leaves a hole and compacts: b, c and d move up one place
        Calls.Clear();

        // A behaviour has to know its new place after the move. Going by its old index 2, removing
        // c would hit d, since b, c and d now stand at 0, 1 and 2.
        probes[2].Enabled = false;
        probes[3].Enabled = false;
        t.Host.Step();

        Assert.Equal(["c.OnDisable", "d.OnDisable", "b.Update", "b.LateUpdate"], Calls);
        Assert.Equal(1, t.Host.World.Updates.Count);

        Calls.Clear();
        // Adding and removing must also work after the list has shrunk: a comes back while b, at
        // the front, goes.
        probes[0].Enabled = true;
        probes[1].Enabled = false;
        t.Host.Step();
        Assert.Equal(["a.OnEnable", "b.OnDisable", "a.Update", "a.LateUpdate"], Calls);
    }

    [Fact]
    public void Destroying_a_behaviour_that_waits_for_Start_gives_it_no_Start_and_no_ticks()
    {
        using var t = new TestHost();
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        // The probe is enabled and queued for Start, so it gets OnDisable and OnDestroy, but the
        // queued Start must be dropped.
        EngineObject.DestroyImmediate(probe);
        t.Host.Step();

        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], Calls);
        Assert.True(EngineObject.IsNull(probe));
        Assert.Null(go.GetComponent<Probe>());
        Assert.False(EngineObject.IsNull(go));
        probe.Enabled = true; // a destroyed behaviour ignores it
        t.Host.Step();
        // Still the four calls from above, so setting Enabled on the destroyed probe raised no
        // OnEnable.
        Assert.Equal(4, Calls.Count);
    }

    /// <summary>
    /// The deferred kind lets b finish its frame and goes at the end. The immediate kind takes b
    /// out of the walk already in progress, so its Update, next in line, does not come.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "b.OnDisable", "b.OnDestroy" })]
    [InlineData(true, new[] { "a.Update", "b.OnDisable", "b.OnDestroy", "a.LateUpdate" })]
    public void Destroying_an_object_during_another_behaviours_Update(bool immediate, string[] expected)
    {
        using var t = new TestHost();
        new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        t.Host.Step();
        Calls.Clear();
        Probe.When = (p, call) =>
        {
            if (p.Name == "a" && call == "Update")
            {
                if (immediate)
                {
                    EngineObject.DestroyImmediate(b.GameObject);
                    Assert.True(EngineObject.IsNull(b));
                }
                else
                {
                    EngineObject.Destroy(b.GameObject);
                    Assert.False(EngineObject.IsNull(b));
                }
            }
        };

        t.Host.Step();

        Assert.Equal(expected, Calls);
        Assert.True(EngineObject.IsNull(b.GameObject));
        Assert.True(EngineObject.IsNull(b));
        Assert.Equal(1, t.Host.World.Updates.Count);
    }

    [Fact]
    public void Changes_to_the_ticked_set_during_Update_removals_at_once_additions_from_the_next_walk()
    {
        using var t = new TestHost();
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        var c = new GameObject("c").AddComponent<Probe>();
        t.Host.Step();
        Calls.Clear();
        var once = true;
        Probe.When = (p, call) =>
        {
            if (p == a && call == "Update" && once)
            {
                once = false;
                // b has not been reached by this walk yet and loses its Update at once.
                b.Enabled = false;
                // c leaves and rejoins within the walk. It counts as an addition and misses this
                // Update, but gets LateUpdate, which is a separate walk started later.
                c.Enabled = false;
                c.Enabled = true;
                new GameObject("d").AddComponent<Probe>();
            }
        };

        t.Host.Step();
        Assert.Equal(
            ["a.Update", "b.OnDisable", "c.OnDisable", "c.OnEnable", "d.Awake", "d.OnEnable", "a.LateUpdate", "c.LateUpdate"],
            Calls);
        // These are a and c; d is not ticked until its Start has run in the next frame.
        Assert.Equal(2, t.Host.World.Updates.Count);

        Calls.Clear();
        t.Host.Step();
        Assert.Equal(["d.Start", "a.Update", "c.Update", "d.Update", "a.LateUpdate", "c.LateUpdate", "d.LateUpdate"], Calls);
    }

    /// <summary>
    /// When b runs, a has already had its Update. Being added again puts it behind b, where a walk
    /// that reads the growing list would tick it a second time in the same frame.
    /// </summary>
    [Fact]
    public void A_behaviour_removed_and_added_again_during_a_walk_is_not_ticked_twice()
    {
        using var t = new TestHost();
        var a = new GameObject("a").AddComponent<Probe>();
        new GameObject("b").AddComponent<Probe>();
        t.Host.Step();
        Calls.Clear();
        var once = true;
        Probe.When = (p, call) =>
        {
            if (p.Name == "b" && call == "Update" && once)
            {
                once = false;
                a.Enabled = false;
                a.Enabled = true;
            }
        };

        t.Host.Step();
        t.Host.Step();

        // Two frames, so exactly two updates each: none doubled in the first and none lost in the
        // second.
        Assert.Equal(2, Calls.Count(c => c == "a.Update"));
        Assert.Equal(2, Calls.Count(c => c == "b.Update"));
        Assert.Equal(2, t.Host.World.Updates.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_tick_never_stops_the_other_behaviours_nor_later_frames(bool rethrow)
    {
        using var t = new TestHost(rethrow);
        new GameObject("a").AddComponent<Probe>();
        new GameObject("b").AddComponent<Probe>();
        t.Host.Step();
        Calls.Clear();
        Probe.When = (p, call) =>
        {
            // The "or" belongs to the pattern, so this reads as a, and either Update or
            // LateUpdate; b never throws.
            if (p.Name == "a" && call is "Update" or "LateUpdate")
            {
                throw new InvalidOperationException($"a failed in {call}");
            }
        };

        for (var frame = 0; frame < 2; frame++)
        {
            if (rethrow)
            {
                // With rethrow on, Step throws only after the whole frame has run, which is why
                // the list of calls is the same in both cases.
                var thrown = Assert.Throws<InvalidOperationException>(() => t.Host.Step());
                Assert.Equal("a failed in Update", thrown.Message); // the first failure of the frame
            }
            else
            {
                t.Host.Step();
            }
        }

        Assert.Equal(
            ["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"],
            Calls);
        // Both failures of each of the two frames are logged, although Step rethrows only the
        // first of a frame.
        Assert.Equal(
            ["System.InvalidOperationException: a failed in Update", "System.InvalidOperationException: a failed in LateUpdate",
             "System.InvalidOperationException: a failed in Update", "System.InvalidOperationException: a failed in LateUpdate"],
            t.TakeErrors());
        // The log entry carries the failing behaviour as its context.
        Assert.All(t.Log.Entries, e => Assert.IsType<Probe>(e.Context));
    }

    [Fact]
    public void A_failing_Awake_or_Start_is_logged_and_the_lifecycle_goes_on()
    {
        using var t = new TestHost(rethrow: false);
        Probe.When = (_, call) =>
        {
            if (call is "Awake" or "Start")
            {
                throw new FormatException(call);
            }
        };
        new GameObject("a").AddComponent<Probe>();
        t.Host.Step();

        // A failed Awake does not hold back OnEnable or Start, nor does a failed Start hold back
        // the ticks, and neither is tried again.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Calls);
        Assert.Equal(["System.FormatException: Awake", "System.FormatException: Start"], t.TakeErrors());
    }

    /// <summary>
    /// Destruction passes over the tree twice: first OnDisable for root, child and grandchild, then
    /// OnDestroy in the same order. An OnDestroy can thus rely on the whole tree being disabled
    /// already.
    /// </summary>
    [Fact]
    public void Destroying_a_tree_disables_then_destroys_each_awake_component_once_parent_first()
    {
        using var t = new TestHost();
        var root = new GameObject("root");
        root.AddComponent<Probe>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Probe>();
        var grandchild = new GameObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        grandchild.AddComponent<QuietProbe>();
        var sleeper = new GameObject("sleeper"); // never active: no Awake, so no OnDestroy
        sleeper.SetActive(false);
        sleeper.Transform.SetParent(root.Transform);
        sleeper.AddComponent<Probe>();
        t.Host.Step();
        Calls.Clear();
        Probe.When = (p, call) =>
        {
            if (p.Name == "child" && call is "OnDisable" or "OnDestroy")
            {
                // Destroying again from inside the destruction changes nothing.
                EngineObject.DestroyImmediate(root);
                EngineObject.DestroyImmediate(p);
            }
        };

        EngineObject.DestroyImmediate(root);

        Assert.Equal(
            ["root.OnDisable", "child.OnDisable", "grandchild.OnDisable", "root.OnDestroy", "child.OnDestroy", "grandchild.OnDestroy"],
            Calls);
        // The sleeper received no calls but is destroyed with the rest.
        Assert.All(new EngineObject[] { root, child, grandchild, sleeper }, o => Assert.True(EngineObject.IsNull(o)));
        Assert.Equal(0, t.Host.Scenes.ActiveScene.RootCount);
        Assert.Equal(0, t.Host.World.Updates.Count);
    }

    [Fact]
    public void Objects_destroyed_from_OnDestroy_at_the_end_of_a_frame_go_in_the_same_frame()
    {
        using var t = new TestHost();
        var first = new GameObject("first").AddComponent<Probe>();
        var second = new GameObject("second").AddComponent<Probe>();
        t.Host.Step();
        Probe.When = (p, call) =>
        {
            if (p == first && call == "OnDestroy")
            {
                // Queued while the end-of-frame queue is being worked off, so the queue must be
                // read until it is empty and not only up to its length at the start.
                EngineObject.Destroy(second.GameObject);
            }
        };

        EngineObject.Destroy(first.GameObject);
        EngineObject.Destroy(first.GameObject); // queued once
        // Safe to clear only after Destroy, since queuing makes no calls that would be lost here.
        Calls.Clear();
        t.Host.Step();

        Assert.Equal(
            ["first.Update", "second.Update", "first.LateUpdate", "second.LateUpdate",
             "first.OnDisable", "first.OnDestroy", "second.OnDisable", "second.OnDestroy"],
            Calls);
        Assert.True(EngineObject.IsNull(second));
    }

    [Fact]
    public void Destroy_after_seconds_counts_engine_time()
    {
        using var t = new TestHost();
        var go = new GameObject("a");
        EngineObject.Destroy(go, 0.5f);
        t.Host.Time.TimeScale = 0.5f;
        // Four frames of 0.25 s at half speed give 4 × 0.125 = 0.5 s, exactly the delay.
        t.Host.Step(4, 0.25); // 0.5 s of engine time: due at the fourth frame
        Assert.True(EngineObject.IsNull(go));

        var other = new GameObject("b");
        EngineObject.Destroy(other, 0.5f);
        // Three frames give only 0.375 s of engine time. On the clock 0.75 s have passed, so
        // counting real time would have destroyed the object by now.
        t.Host.Step(3, 0.25);
        Assert.False(EngineObject.IsNull(other));
    }

    [Fact]
    public void Components_added_during_Awake_wake_at_once_and_the_rest_of_the_object_still_wakes()
    {
        using var t = new TestHost();
        var x = new GameObject("x");
        x.SetActive(false);
        x.AddComponent<Probe>().Name = "x1";
        x.AddComponent<Probe>().Name = "x2";
        Probe.When = (p, call) =>
        {
            if (p.Name == "x1" && call == "Awake")
            {
                // The object is already active, so the new component wakes inside AddComponent,
                // before its Name is set. That is why its calls appear as x.Awake and x.OnEnable.
                x.AddComponent<QuietProbe>().Name = "added";
            }
        };

        x.SetActive(true);

        // The nested calls fall between Awake and OnEnable of x1. The activation going on outside
        // must then pass over the added component, which is awake already, and still reach x2.
        Assert.Equal(["x1.Awake", "x.Awake", "x.OnEnable", "x1.OnEnable", "x2.Awake", "x2.OnEnable"], Calls);
    }

    [Fact]
    public void A_component_destroyed_during_activation_does_not_hide_the_next_one()
    {
        using var t = new TestHost();
        var x = new GameObject("x");
        x.SetActive(false);
        x.AddComponent<Probe>().Name = "x1";
        x.AddComponent<Probe>().Name = "x2";
        Probe.When = (p, call) =>
        {
            if (p.Name == "x1" && call == "Awake")
            {
                // Removing x1 moves x2 into its place in the component list, so a walk that simply
                // went on to the next index would miss x2.
                EngineObject.DestroyImmediate(p);
            }
        };

        x.SetActive(true);

        // x1 was awake but never enabled, so it gets OnDestroy without an OnDisable.
        Assert.Equal(["x1.Awake", "x1.OnDestroy", "x2.Awake", "x2.OnEnable"], Calls);
    }

    /// <summary>
    /// Deactivating from inside a call ends the activation under way, and x2 is left asleep. In the
    /// OnEnable case x1 is already enabled and therefore also gets OnDisable.
    /// </summary>
    [Theory]
    [InlineData("Awake", new[] { "x1.Awake" })]
    [InlineData("OnEnable", new[] { "x1.Awake", "x1.OnEnable", "x1.OnDisable" })]
    public void An_object_deactivated_while_it_activates_wakes_the_rest_only_when_active_again(string call, string[] first)
    {
        using var t = new TestHost();
        var x = new GameObject("x");
        x.SetActive(false);
        x.AddComponent<Probe>().Name = "x1";
        x.AddComponent<Probe>().Name = "x2";
        var once = true;
        Probe.When = (p, c) =>
        {
            if (p.Name == "x1" && c == call && once)
            {
                once = false;
                x.SetActive(false);
            }
        };

        x.SetActive(true);
        Assert.Equal(first, Calls);
        Assert.False(x.ActiveSelf);

        Calls.Clear();
        x.SetActive(true);
        // The same in both cases: x1 has had its Awake and is only enabled, while x2 now gets its
        // first Awake.
        Assert.Equal(["x1.OnEnable", "x2.Awake", "x2.OnEnable"], Calls);
    }

    [Fact]
    public void A_behaviour_destroyed_at_the_end_of_the_frame_leaves_its_object_alive()
    {
        using var t = new TestHost();
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        t.Host.Step();
        Calls.Clear();

        EngineObject.Destroy(probe);
        t.Host.Step();
        // A second frame shows that the destroyed probe gets no more ticks and is not destroyed
        // twice.
        t.Host.Step();

        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], Calls);
        Assert.True(EngineObject.IsNull(probe));
        Assert.False(EngineObject.IsNull(go));
        // Only the probe is taken off the object; the Transform remains.
        Assert.Equal([go.Transform], go.Components);
    }

    [Fact]
    public void Destroyed_objects_are_null_like_and_refuse_further_use()
    {
        using var t = new TestHost();
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        Assert.True(EngineObject.IsNull(null));
        Assert.False(EngineObject.IsNull(go));

        EngineObject.DestroyImmediate(go);
        // Destroying what is already destroyed is silently accepted, whereas the uses further down
        // throw.
        EngineObject.Destroy(go); // ignored
        EngineObject.DestroyImmediate(go);

        Assert.True(go.IsDestroyed);
        Assert.True(EngineObject.IsNull(probe));
        Assert.Equal(LifeStage.Destroyed, probe.Stage);
        Assert.Equal("a (destroyed)", go.ToString());
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Probe>());
        // Even detaching to no parent is refused, and so is taking a destroyed transform as the
        // parent of a living object.
        Assert.Throws<InvalidOperationException>(() => go.Transform.SetParent(null));
        var other = new GameObject("b");
        Assert.Throws<InvalidOperationException>(() => other.Transform.SetParent(go.Transform));
        t.Host.Step();
    }

    /// <summary>
    /// A game object keeps its Transform for life, so both ways of destroying it throw. The step
    /// afterwards shows that the refused Destroy left nothing in the queue.
    /// </summary>
    [Fact]
    public void A_transform_cannot_be_destroyed_on_its_own()
    {
        using var t = new TestHost();
        var go = new GameObject("a");

        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(go.Transform));
        Assert.Throws<InvalidOperationException>(() => EngineObject.DestroyImmediate(go.Transform));
        t.Host.Step();
        Assert.False(EngineObject.IsNull(go));
    }
}
