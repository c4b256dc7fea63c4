/*
 * Checks how C# objects live as handles inside a Lua environment: one handle per object, released
 * when Lua collects the userdata or when a tick purges a destroyed object. Tests push objects
 * through Global, run a script, then compare HandleCount or object identity. The lifetime tests
 * depend on order: Lua references are dropped before CollectGarbage, and Tick runs before the .NET
 * collection. Other tests cover which members a script can reach on bound and unbound types.
 */
using System.Runtime.CompilerServices;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Lua.Tests.Fixtures;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Lua.Tests;

public sealed class LuaHandleTests
{
    [Fact]
    public void The_same_object_is_the_same_userdata_and_its_handle_goes_with_the_last_one()
    {
        using var lua = LuaTestEnv.Create();
        // Taken after the bindings are registered, so the later counts measure only what this test
        // pushes.
        int types = lua.HandleCount;
        var m = new Matchmaker();
        lua.Global["a"] = m;
        lua.Global["b"] = m;

        // rawequal bypasses any __eq metamethod, so this proves that one userdata is shared, not
        // merely that two compare equal.
        Assert.Equal(true, lua.DoString("return rawequal(a, b) and rawequal(a:Self(), b)")[0]);
        Assert.Same(m, lua.Global["a"]);
        Assert.Equal(types + 1, lua.HandleCount);

        // Both globals have to go: while either remains, the userdata is reachable and its handle
        // must stay.
        lua.DoString("a = nil b = nil");
        lua.CollectGarbage();

        Assert.Equal(types, lua.HandleCount);
        lua.Global["c"] = m;
        Assert.Equal(types + 1, lua.HandleCount);
        Assert.Equal("", lua.DoString("return c.Name")[0]);
    }

    [Fact]
    public void Many_objects_pushed_and_collected_leave_no_handles()
    {
        using var lua = LuaTestEnv.Create();
        int types = lua.HandleCount;

        // Each m is local to its iteration, so all 500 are unreachable once the loop ends and a
        // full collection can free them.
        lua.DoString("for i = 1, 500 do local m = Matchmaker('m' .. i) assert(m.Name == 'm' .. i) end");
        lua.CollectGarbage();

        Assert.Equal(types, lua.HandleCount);
    }

    [Fact]
    public void A_destroyed_engine_object_is_purged_by_the_tick_and_using_it_fails_clearly()
    {
        using var host = new EngineHost();
        using var lua = LuaTestEnv.Create();
        var collected = PushAndDestroy(lua, host);

        // Before the tick the handle still leads to the destroyed object, so its IsDestroyed can
        // be read. The failures below begin only after Tick has purged it.
        Assert.Equal(true, lua.DoString("return go.IsDestroyed")[0]);
        lua.Tick();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // An empty weak reference shows that neither the environment nor its handle table still
        // holds the object after the tick.
        Assert.False(collected.TryGetTarget(out _));
        // The message still names the type although the object itself has been collected, so it
        // cannot depend on reaching the object.
        Assert.Equal("case:1: the object has been destroyed (Zelvo.Engine.Objects.GameObject)", LuaTestEnv.ErrorOf(lua, "local n = go.Name"));
        Assert.Equal("case:1: the object has been destroyed (Zelvo.Engine.Objects.GameObject)", LuaTestEnv.ErrorOf(lua, "go:SetActive(false)"));
        // IsNull and tostring keep working on a purged handle, so a script can test for it without
        // raising an error. On the C# side the same global reads as null.
        Assert.Equal(true, lua.DoString("return go:IsNull()")[0]);
        Assert.Equal("the object has been destroyed (Zelvo.Engine.Objects.GameObject)", lua.DoString("return tostring(go)")[0]);
        Assert.Null(lua.Global["go"]);
    }

    [Fact]
    public void Members_of_an_exported_base_and_extension_methods_reach_the_derived_object()
    {
        using var host = new EngineHost();
        using var lua = LuaTestEnv.Create();
        var go = new GameObject("box");
        lua.Global["go"] = go;

        // One script returns four values, checked together below: identity after Rename, the new
        // name, IsNull on a live object, and Twice(21), which comes back as the long 42.
        object?[] results = lua.DoString("local same = go:Rename('crate') return rawequal(same, go), go.Name, go:IsNull(), Zelvo.Engine.Lua.Tests.Fixtures.SceneObjectExt.Twice(21)");

        Assert.Equal([true, "crate", false, 42L], results);
        Assert.Same(go, lua.DoString("return GameObject.Find('crate')")[0]);
    }

    [Fact]
    public void Every_environment_has_the_engine_types_bound()
    {
        using var host = new EngineHost();
        // Built directly, not with LuaTestEnv.Create, so no test binding or short global name is
        // present and the script has to use full type names.
        using var lua = new LuaEnv();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        lua.Global["parent"] = parent;
        lua.Global["child"] = child;

        lua.DoString("""
            child.Transform:SetParent(parent.Transform)
            child.Transform.LocalPosition = System.Numerics.Vector3(1, 2, 3)
            child:SetActive(false)
            """);

        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.False(child.ActiveSelf);
        Assert.Equal("parent", lua.DoString("return child.Transform.Parent.GameObject.Name")[0]);
        Assert.Equal("made", lua.DoString("return Zelvo.Engine.Objects.GameObject('made').Name")[0]);
    }

    [Fact]
    public void An_object_of_a_type_without_a_binding_is_a_handle_without_members()
    {
        using var lua = LuaTestEnv.Create();
        var plain = new Uri("https://example.invalid/");
        lua.Global["plain"] = plain;

        Assert.Same(plain, lua.DoString("return plain")[0]);
        // Reading a member of an unbound type gives nil instead of raising an error, while
        // tostring still uses the object's own text.
        Assert.Null(lua.DoString("return plain.Host")[0]);
        Assert.Equal("https://example.invalid/", lua.DoString("return tostring(plain)")[0]);
    }

    // Out of line, so that no local of the test keeps the object alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<GameObject> PushAndDestroy(LuaEnv lua, EngineHost host)
    {
        var go = new GameObject("doomed");
        lua.Global["go"] = go;
        EngineObject.Destroy(go);
        // The step runs before returning, so the destruction has been carried out when the test
        // first looks at the object.
        host.Step();
        return new WeakReference<GameObject>(go);
    }
}
