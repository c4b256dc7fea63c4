/*
 * Exercises the helpers that find or create objects, add or remove components, set layers and test
 * for destruction. Tests that build objects create a FrameworkFixture first, since it supplies the
 * host whose scene holds them. Removal and destruction are deferred, so those tests step a frame
 * before they check the outcome.
 */
using System.Numerics;
using Zelvo.Engine.Objects;

namespace Zelvo.Tests.Core.Utils;

public sealed class GameObjectExtTests
{
    [Fact]
    public void FindOrCreateGameObject_twice_yields_one_child_at_the_parent_origin()
    {
        using var fx = new FrameworkFixture();
        var parent = new GameObject("parent");
        // A parent away from the origin tells a zero local position from a zero world position.
        parent.Transform.Position = new Vector3(5, 6, 7);

        var first = parent.FindOrCreateGameObject("child");
        var second = parent.FindOrCreateGo("child");

        Assert.Same(first, second);
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.Same(parent.Transform, first.Transform.Parent);
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        Assert.Equal(new Vector3(5, 6, 7), first.Transform.Position);
    }

    [Fact]
    public void FindOrCreateGameObject_finds_only_direct_children_and_adds_components_to_new_ones()
    {
        using var fx = new FrameworkFixture();
        var parent = new GameObject("parent");
        // "deep" exists only as a grandchild, so the search must miss it and make a new direct
        // child. The parent then has two children, "middle" and the new "deep".
        parent.CreateGameObject("middle").CreateGameObject("deep");

        var made = parent.FindOrCreateGameObject("deep", typeof(Marker));

        Assert.Same(parent.Transform, made.Transform.Parent);
        Assert.True(made.HasComponent<Marker>());
        Assert.True(made.HasComponent(nameof(Marker)));
        Assert.True(made.HasComponent(typeof(Marker)));
        Assert.Equal(2, parent.Transform.ChildCount);
    }

    [Fact]
    public void GameObjectHelper_reuses_an_active_object_of_that_name()
    {
        using var fx = new FrameworkFixture();
        var existing = new GameObject("Shared");

        Assert.Same(existing, GameObjectHelper.FindOrCreateGo("Shared"));

        // With no object of that name, the helper makes one without a parent, at the root of the
        // active scene.
        var made = GameObjectHelper.FindOrCreateGo("Other");
        Assert.Null(made.Transform.Parent);
        Assert.Contains(made, fx.Host.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Component_helpers_add_once_and_remove_at_the_end_of_the_frame()
    {
        using var fx = new FrameworkFixture();
        var go = new GameObject("go");

        var marker = go.GetComponentOrAdd<Marker>();
        Assert.Same(marker, go.GetComponentOrAdd(typeof(Marker)));
        // AddComponent does not look for an existing Marker, so the object now has two. The single
        // removal takes the first and leaves one.
        go.AddComponent<Marker>();

        go.RemoveComponentIfExists<Marker>();
        fx.Host.Step();
        Assert.True(marker.IsDestroyed);
        Assert.Single(go.GetComponents<Marker>());

        // Brings the count back to two, so that the plural removal has more than one to take.
        go.AddComponent<Marker>();
        go.RemoveComponentsIfExists<Marker>();
        fx.Host.Step();
        Assert.False(go.HasComponent<Marker>());
    }

    [Fact]
    public void SetLayerRecursive_reaches_every_descendant_and_IsNull_follows_destruction()
    {
        using var fx = new FrameworkFixture();
        var root = new GameObject("root");
        var grandchild = root.CreateGameObject("child").CreateGameObject("grandchild");

        root.SetLayerRecursive(5);
        Assert.Equal([5, 5, 5], new[] { root.Layer, grandchild.Transform.Parent!.GameObject.Layer, grandchild.Layer });

        Assert.False(root.IsNull());
        // Only schedules the destruction: IsNull stays false until the frame ends, then turns true
        // for the descendants as well.
        root.DestroySelf();
        Assert.False(root.IsNull());
        fx.Host.Step();
        Assert.True(root.IsNull());
        Assert.True(grandchild.IsNull());
        Assert.True(((GameObject?)null).IsNull());
    }

    [Fact]
    public void Helpers_refuse_an_absent_object()
    {
        // An extension method can be entered with a null receiver, so the helpers themselves must
        // raise ArgumentNullException.
        GameObject go = null!;
        Assert.Throws<ArgumentNullException>(() => go.Show());
        Assert.Throws<ArgumentNullException>(() => go.FindOrCreateGameObject("x"));
    }

    public sealed class Marker : Component
    {
    }
}
