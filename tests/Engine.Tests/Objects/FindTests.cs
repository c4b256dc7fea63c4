/*
 * Checks how game objects and components are looked up: by name across the loaded scenes, by type
 * on one object, and by type through a tree. The common rule is that an object counts only while
 * it and its ancestors are active, unless the caller asks for inactive ones. It also covers moving
 * a tree to the persistent scene, where the name lookup still has to reach it.
 */
using Zelvo.Engine.Objects;
using Zelvo.Engine.Scenes;

namespace Zelvo.Engine.Tests.Objects;

public sealed class FindTests
{
    [Fact]
    public void Find_returns_the_first_active_object_of_that_name_across_the_loaded_scenes()
    {
        using var t = new TestHost();
        var hidden = new GameObject("target");
        hidden.SetActive(false);
        var inactiveParent = new GameObject("parent");
        inactiveParent.SetActive(false);
        // This target is active itself and hidden only by its parent, so Find must judge the whole
        // chain of ancestors.
        new GameObject("target").Transform.SetParent(inactiveParent.Transform);
        Assert.Null(GameObject.Find("target"));

        var other = t.Host.Scenes.AddScene("Other");
        var holder = new GameObject("holder", other);
        var nested = new GameObject("target", other);
        nested.Transform.SetParent(holder.Transform);
        // Found although it is nested and lies outside the active scene.
        Assert.Same(nested, GameObject.Find("target"));

        var first = new GameObject("target"); // the active scene was loaded first
        // The order of the scenes decides, not the order of creation: this target is the newest,
        // yet it wins over the one in Other.
        Assert.Same(first, GameObject.Find("target"));
        // Names are compared with regard to case.
        Assert.Null(GameObject.Find("Target"));
    }

    [Fact]
    public void DontDestroyOnLoad_moves_the_top_level_ancestor_to_the_surviving_scene()
    {
        using var t = new TestHost();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var scenes = t.Host.Scenes;

        GameObject.DontDestroyOnLoad(child);
        // The root has already moved along with its child, so this call changes nothing; RootCount
        // below would betray a second entry.
        GameObject.DontDestroyOnLoad(root);

        Assert.Same(scenes.Persistent, root.Scene);
        Assert.Same(scenes.Persistent, child.Scene);
        Assert.Equal(SceneSystem.PersistentSceneName, root.Scene!.Name);
        Assert.Equal(1, scenes.Persistent.RootCount);
        Assert.Equal(0, scenes.ActiveScene.RootCount);
        Assert.Same(child, GameObject.Find("child"));

        // An object made with a null scene belongs to no scene, so there is nothing to move and
        // the call throws.
        var template = new GameObject("template", scene: null);
        Assert.Throws<InvalidOperationException>(() => GameObject.DontDestroyOnLoad(template));
    }

    [Fact]
    public void Components_are_found_on_the_object_and_below_it()
    {
        using var t = new TestHost();
        var root = new GameObject("root", typeof(UpdateProbe));
        var active = new GameObject("active", typeof(QuietProbe), typeof(UpdateProbe));
        active.Transform.SetParent(root.Transform);
        var inactive = new GameObject("inactive", typeof(UpdateProbe));
        inactive.Transform.SetParent(root.Transform);
        inactive.SetActive(false);
        var below = new GameObject("below", typeof(UpdateProbe));
        below.Transform.SetParent(inactive.Transform);

        // Index 0 holds the Transform, which is no Behaviour, so asking for the base type yields
        // the QuietProbe at index 1, the first match in the order added.
        Assert.Same(active.Components[1], active.GetComponent<Behaviour>());
        Assert.Same(active.Components[2], active.GetComponent(typeof(UpdateProbe)));
        Assert.Equal(2, active.GetComponents<Behaviour>().Count);
        Assert.Null(root.GetComponent<QuietProbe>());
        Assert.Same(active.Components[1], root.GetComponentInChildren<QuietProbe>());
        // Active ones are on root and active, which makes two; including inactive ones adds those
        // on inactive and below, which makes four.
        Assert.Equal(2, root.GetComponentsInChildren<UpdateProbe>().Count);
        Assert.Equal(4, root.GetComponentsInChildren<UpdateProbe>(includeInactive: true).Count);
        // The search leaves out even the object it starts from when that object is inactive
        // through its parent.
        Assert.Null(below.GetComponentInChildren<UpdateProbe>());
        Assert.Empty(below.GetComponentsInChildren<UpdateProbe>());
        Assert.Equal(2, inactive.GetComponentsInChildren<UpdateProbe>(includeInactive: true).Count);
        // Neither a type that is no component nor the Behaviour base type itself can be added.
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(string)));
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(Behaviour)));
    }
}
