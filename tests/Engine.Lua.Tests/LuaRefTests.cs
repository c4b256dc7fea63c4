/*
 * Checks when a C# reference to a Lua table or function lets go of its value. Finalized references
 * wait for the next Tick, disposed ones are released at once, and all of them must fail cleanly
 * after their environment is gone. Most tests watch a Lua finalizer that sets the global released,
 * so the sequence of .NET collection, Tick and Lua collection decides what they see.
 */
using System.Runtime.CompilerServices;

namespace Zelvo.Engine.Lua.Tests;

public sealed class LuaRefTests
{
    /// <summary>
    /// The table's __gc sets a global, which makes its collection visible: released stays nil until
    /// Lua has really freed the table.
    /// </summary>
    private const string Watched = "return setmetatable({}, { __gc = function() released = true end })";

    [Fact]
    public void A_dropped_reference_keeps_its_value_until_the_tick_releases_it()
    {
        using var lua = new LuaEnv();
        DropReference(lua);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // The C# reference is already finalized here, yet a full Lua collection must not free the
        // table, because the release waits for Tick.
        lua.CollectGarbage();
        Assert.Null(lua.Global["released"]);

        lua.Tick();
        lua.CollectGarbage();
        Assert.Equal(true, lua.Global["released"]);
    }

    [Fact]
    public void A_disposed_reference_is_released_at_once_and_cannot_be_used()
    {
        using var lua = new LuaEnv();
        var table = (LuaTable)lua.DoString(Watched)[0]!;

        table.Dispose();
        lua.CollectGarbage();

        Assert.Equal(true, lua.Global["released"]);
        Assert.True(table.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => table["x"]);
    }

    [Fact]
    public void A_reference_that_outlives_its_environment_fails_cleanly()
    {
        var lua = new LuaEnv();
        var table = lua.NewTable();
        var function = (LuaFunction)lua.DoString("return function() end")[0]!;
        lua.Dispose();

        Assert.Throws<ObjectDisposedException>(() => table["x"]);
        Assert.Throws<ObjectDisposedException>(function.Invoke);
        // Disposing after the environment has gone must not throw, unlike using the reference.
        table.Dispose();
    }

    [Fact]
    public void A_dropped_callback_delegate_releases_its_function_at_the_tick()
    {
        using var lua = new LuaEnv();
        // The returned function captures watch, so the finalizer can run only once the function
        // itself is freed.
        lua.DoString("function Make() local watch = setmetatable({}, { __gc = function() released = true end }) return function() return watch end end");
        DropCallback(lua);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        lua.Tick();
        lua.CollectGarbage();

        Assert.Equal(true, lua.Global["released"]);
    }

    [Fact]
    public void References_to_the_same_value_are_equal()
    {
        using var lua = new LuaEnv();
        lua.DoString("t = {} u = {}");

        Assert.Equal(lua.Global["t"], lua.Global["t"]);
        Assert.NotEqual(lua.Global["t"], lua.Global["u"]);
        // Equal references need equal hash codes, or they would fail as dictionary keys.
        Assert.Equal(lua.Global["t"]!.GetHashCode(), lua.Global["t"]!.GetHashCode());
    }

    /// <summary>
    /// Kept out of line so that no temporary in the test's frame keeps the reference alive through
    /// GC.Collect.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropReference(LuaEnv lua) => _ = lua.DoString(Watched)[0];

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropCallback(LuaEnv lua)
    {
        var make = lua.GetGlobalFunction("Make")!;
        var callback = LuaCallbacks.Wrap<Action>((LuaFunction)make.Call()[0]!);
        // Calling the delegate first shows that it works before both it and the function reference
        // are dropped.
        callback();
        make.Dispose();
    }
}
