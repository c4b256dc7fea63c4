/*
 * Checks the links between parent and child Transforms: what a change of parent does to placement,
 * sibling order, scene and active state, and which changes are refused. New objects go to the
 * host's active scene unless a scene is passed, and a null scene makes a template object. A plain
 * SetParent keeps the world placement, while Child attaches with the local values kept, so the
 * choice between them decides which numbers stay the same.
 */
using System.Numerics;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Tests.Objects;

public sealed class TransformTests
{
    /// <summary>
    /// Rotated placements pick up float rounding, so they are compared by distance.
    /// </summary>
    private const float Tolerance = 1e-4f;

    [Fact]
    public void SetParent_keeps_the_world_placement_unless_told_otherwise()
    {
        using var t = new TestHost();
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.LocalPosition = new Vector3(10, 5, 0);
        child.EulerAngles = new Vector3(0, 0, 30);

        child.SetParent(parent);

        Assert.Same(parent, child.Parent);
        Assert.Equal([child], parent.Children);
        AssertClose(new Vector3(10, 5, 0), child.Position);
        // The world offset from the parent, (0, 5, 0), turned back by 90 degrees is (5, 0, 0), and
        // divided by the parent's scale it is 2.5. The local rotation is 30 - 90 = -60 degrees,
        // which reads as 300.
        AssertClose(new Vector3(2.5f, 0, 0), child.LocalPosition);
        Assert.Equal(30, child.EulerAngles.Z, 3);
        Assert.Equal(300, Transform.ToEulerDegrees(child.LocalRotation).Z, 3);
        AssertClose(Vector3.One, child.LossyScale);

        var other = new GameObject("other").Transform;
        other.LocalPosition = new Vector3(1, 0, 0);
        // Here the local values win: (1, 0, 0) is doubled, turned by 90 degrees to (0, 2, 0) and
        // added to the parent's (10, 0, 0).
        other.SetParent(parent, worldPositionStays: false);
        AssertClose(new Vector3(1, 0, 0), other.LocalPosition);
        AssertClose(new Vector3(10, 2, 0), other.Position);

        child.SetParent(null);
        Assert.Null(child.Parent);
        AssertClose(new Vector3(10, 5, 0), child.Position);
        // A detached object joins the end of the scene's top-level list. The object named other is
        // not in it, as it still hangs under parent.
        Assert.Equal([parent, child], t.Host.Scenes.ActiveScene.RootObjects.Select(o => o.Transform));
    }

    [Fact]
    public void Children_keep_their_sibling_order_and_Find_looks_at_direct_children_only()
    {
        using var t = new TestHost();
        var root = new GameObject("root").Transform;
        var a = Child(root, "a");
        var b = Child(root, "b");
        var c = Child(root, "c");
        var grandchild = Child(a, "grandchild");
        c.GameObject.SetActive(false);

        // A move leaves the relative order of the remaining siblings alone: a, b, c becomes b, a,
        // c, then b, c, a, then c, b, a.
        b.SetAsFirstSibling();
        Assert.Equal([b, a, c], root.Children);
        a.SetAsLastSibling();
        Assert.Equal([b, c, a], root.Children);
        c.SiblingIndex = 0;
        Assert.Equal([c, b, a], root.Children);
        Assert.Equal(2, a.SiblingIndex);
        Assert.Same(b, root.GetChild(1));
        Assert.Equal(3, root.ChildCount);

        Assert.Same(c, root.Find("c")); // inactive children too
        Assert.Null(root.Find("grandchild"));
        Assert.Same(grandchild, a.Find("grandchild"));
        Assert.Same(root, grandchild.Root);
        Assert.True(grandchild.IsChildOf(root));
        Assert.False(root.IsChildOf(grandchild));

        var second = new GameObject("second").Transform;
        second.SetAsFirstSibling(); // top-level objects are siblings in their scene
        Assert.Equal([second, root], t.Host.Scenes.ActiveScene.RootObjects.Select(o => o.Transform));
    }

    [Fact]
    public void Parenting_that_would_make_a_cycle_is_refused()
    {
        using var t = new TestHost();
        var root = new GameObject("root").Transform;
        var child = Child(root, "child");
        var grandchild = Child(child, "grandchild");

        // A descendant and the object itself are both refused as parent, and the asserts after the
        // throws show that the hierarchy was left as it was.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(grandchild));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
        Assert.Same(root, grandchild.Root);
        Assert.Null(root.Parent);
    }

    [Fact]
    public void Moving_between_active_and_inactive_parents_enables_disables_and_wakes()
    {
        using var t = new TestHost();
        var inactive = new GameObject("inactive");
        inactive.SetActive(false);
        var mover = new GameObject("mover");
        mover.AddComponent<Probe>();
        var sleeper = new GameObject("sleeper");
        // Parented before the probe is added, so the probe is created while inactive and its Awake
        // is held back until the object first becomes active.
        sleeper.Transform.SetParent(inactive.Transform);
        sleeper.AddComponent<Probe>();
        // Drops the calls recorded while mover was set up, so that only the effects of changing
        // parents are compared.
        Probe.Calls.Clear();

        mover.Transform.SetParent(inactive.Transform);
        Assert.False(mover.ActiveInHierarchy);
        mover.Transform.SetParent(null);
        // By now mover is active at the top level again, so it wakes sleeper: Awake comes just
        // before the first OnEnable. Going back under the inactive parent then brings OnDisable
        // alone.
        sleeper.Transform.SetParent(mover.Transform);
        Assert.True(sleeper.ActiveInHierarchy);
        sleeper.Transform.SetParent(inactive.Transform);

        Assert.Equal(
            ["mover.OnDisable", "mover.OnEnable", "sleeper.Awake", "sleeper.OnEnable", "sleeper.OnDisable"],
            Probe.Calls);
    }

    [Fact]
    public void A_child_follows_its_parent_into_another_scene()
    {
        using var t = new TestHost();
        var other = t.Host.Scenes.AddScene("Other");
        var parent = new GameObject("parent");
        var there = new GameObject("there", other);
        var child = Child(parent.Transform, "child");
        Child(child, "grandchild");

        // The whole branch moves, so the grandchild changes scene as well.
        child.SetParent(there.Transform);
        Assert.Same(other, child.GameObject.Scene);
        Assert.Same(other, child.Find("grandchild")!.GameObject.Scene);

        // Detaching does not send the child back to the scene it was made in. It becomes the
        // second top-level object of the other scene, beside there, and only parent is left in the
        // active one.
        child.SetParent(null);
        Assert.Same(other, child.GameObject.Scene);
        Assert.Equal(2, other.RootCount);
        Assert.Equal(1, t.Host.Scenes.ActiveScene.RootCount);
    }

    [Fact]
    public void Template_objects_and_scene_objects_do_not_mix()
    {
        using var t = new TestHost();
        var template = new GameObject("template", scene: null);
        var part = new GameObject("part", scene: null);
        var live = new GameObject("live");

        // Templates may be parented to each other. Mixing them with scene objects throws in both
        // directions, and a refused call leaves the parent null.
        part.Transform.SetParent(template.Transform);
        Assert.Same(template.Transform, part.Transform.Parent);
        Assert.Throws<InvalidOperationException>(() => live.Transform.SetParent(template.Transform));
        Assert.Throws<InvalidOperationException>(() => template.Transform.SetParent(live.Transform));
        Assert.Null(live.Transform.Parent);
        Assert.Null(template.Transform.Parent);
    }

    [Fact]
    public void A_top_level_object_that_becomes_a_UI_object_stays_in_its_scene()
    {
        using var t = new TestHost();
        var go = new GameObject("ui");
        go.Transform.LocalPosition = new Vector3(3, 4, 5);
        var child = Child(go.Transform, "child");

        // The new component takes the place of the plain Transform, so the child's parent link,
        // the local position and the scene's top-level entry must all carry over to it. Adding it
        // again returns the same instance, while adding a plain Transform throws.
        var rect = go.AddComponent<RectTransform>();

        Assert.Same(rect, go.Transform);
        Assert.Same(rect, child.Parent);
        Assert.Equal(new Vector3(3, 4, 5), rect.LocalPosition);
        Assert.Same(go, t.Host.Scenes.ActiveScene.RootObjects.Single());
        Assert.Equal(0, rect.SiblingIndex);
        Assert.Same(rect, go.AddComponent<RectTransform>());
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Transform>());

        // The scene must also be able to drop the object after its transform was replaced; the
        // step lets the destruction take effect before the count is read.
        EngineObject.Destroy(go);
        t.Host.Step();
        Assert.Equal(0, t.Host.Scenes.ActiveScene.RootCount);
        Assert.Null(GameObject.Find("ui"));
    }

    private static Transform Child(Transform parent, string name)
    {
        var child = new GameObject(name).Transform;
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"Expected {expected}, got {actual}.");
}
