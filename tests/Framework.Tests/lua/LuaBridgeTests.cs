/*
 * Calls the asset-loading and region-switching bridges with Lua functions and checks what reaches
 * Lua, and when. Started puts one data file into the world and defines the Lua function record,
 * Callback wraps that function as the delegate the bridges take, and Calls copies out what it
 * recorded. The synchronous and asynchronous loads share this path; the region switch uses a
 * recorder of its own because its callback takes only an error.
 */
using Zelvo.Engine.Assets;
using Zelvo.Engine.Lua;
using Zelvo.Engine.Objects;
using Zelvo.Exceptions;

namespace Zelvo.Tests.Lua;

/// <summary>The callback-style bridges Lua gets to asset loading and region switching, called with Lua functions as Lua passes them.</summary>
public sealed class LuaBridgeTests
{
    private const string Data = "Assets/Game/Data/a.txt";

    // Records every call as "asset:<text>" or "error:<kind>".
    private const string Recorder =
        """
        calls = {}
        function record(asset, err)
          calls[#calls + 1] = err and ("error:" .. tostring(err)) or ("asset:" .. tostring(asset ~= nil))
        end
        """;

    /// <summary>
    /// The three paths are an existing file, a well-formed path with no file behind it, and one
    /// that is refused as not valid.
    /// </summary>
    [Theory]
    [InlineData(Data, "asset:true")]
    [InlineData("Assets/Game/Data/missing.txt", "error:Zelvo.Exceptions.VFSException")]
    [InlineData("Other/a.txt", "error:Zelvo.Exceptions.VFSException")]
    public void VFSLoadAsset_calls_back_once_with_the_asset_or_the_VFS_error(string path, string call)
    {
        using var world = Started();

        world.Lua.VFSLoadAsset(path, typeof(TextAsset), Callback(world));

        // A recorded error goes on with its message after the kind, so only the first two parts
        // between colons are compared: "error:Zelvo.Exceptions.VFSException: ..." becomes
        // "error:Zelvo.Exceptions.VFSException". The recorder writes a colon in both forms, so the
        // second part exists.
        Assert.Equal([call], Calls(world).Select(c => c.Split(':')[0] + ":" + c.Split(':')[1]));
    }

    [Fact]
    public void The_error_reaches_Lua_with_its_kind_and_message()
    {
        using var world = Started();
        Exception? seen = null;

        // The same refused load runs twice, once to catch the exception in C# and once through
        // Lua, so that its message can be looked for in the text Lua saw.
        world.Lua.VFSLoadAsset("Other/a.txt", typeof(TextAsset), (_, e) => seen = e);
        world.Lua.VFSLoadAsset("Other/a.txt", typeof(TextAsset), Callback(world));

        var error = Assert.IsType<VFSException>(seen);
        Assert.Equal(VFSException.VFSErrorType.PathNotValid, error.ErrorType);
        Assert.Contains(error.Message, Assert.Single(Calls(world)));
    }

    [Fact]
    public void A_Lua_error_in_the_callback_is_logged_and_the_host_goes_on()
    {
        using var world = Started();
        using var failing = (LuaFunction)world.VM.DoString("return function(asset, err)\n  error('callback fails')\nend", "cb")[0]!;

        world.Lua.VFSLoadAsset(Data, typeof(TextAsset), LuaCallbacks.Wrap<Action<EngineObject?, VFSException?>>(failing));

        Assert.StartsWith("[Zelvo][LuaManager]cb:2: callback fails", Assert.Single(world.TakeErrors()));
        world.Lua.VFSLoadAsset(Data, typeof(TextAsset), Callback(world));
        Assert.Equal(["asset:true"], Calls(world));
    }

    [Fact]
    public void VFSLoadAssetAsync_calls_back_when_the_asset_arrives_and_at_once_for_a_refused_path()
    {
        using var world = Started();

        world.Lua.VFSLoadAssetAsync("Other/a.txt", typeof(TextAsset), Callback(world));
        // Read without running the host in between, which proves that the refusal called back
        // during the call itself.
        var refused = Calls(world);
        var arrived = new TaskCompletionSource();
        var callback = Callback(world);
        // The task completes only after the recorder has run, so RunUntil returns with the call
        // already in the list. A second callback would make SetResult throw.
        world.Lua.VFSLoadAssetAsync(Data, typeof(TextAsset), (asset, e) =>
        {
            callback(asset, e);
            arrived.SetResult();
        });
        // Still 1, from the refused path: the valid load has not called back before the host runs.
        var started = Calls(world).Length;
        world.Fx.Host.RunUntil(arrived.Task);

        Assert.StartsWith("error:Zelvo.Exceptions.VFSException", Assert.Single(refused));
        Assert.Equal(1, started);
        Assert.Equal("asset:true", Calls(world)[1]);
    }

    [Fact]
    public void I18NSwitchRegionAsync_calls_back_with_nothing_when_done_and_with_the_error_when_it_cannot_start()
    {
        using var world = Started();
        // tostring gives a string, which counts as true in Lua, so 'done' is recorded only when
        // err is nil.
        world.VM.DoString("switched = {}; function onSwitch(err) switched[#switched + 1] = err and tostring(err) or 'done' end");
        var callback = LuaCallbacks.Wrap<Action<Exception?>>(world.VM.GetGlobalFunction("onSwitch")!);

        var lua = world.Lua;

        lua.I18NSwitchRegionAsync("en", callback);
        world.Fx.Host.Step();
        // The first switch has to finish in the step above, before its service goes away with the
        // core.
        ProcessScope.I.EndCore();
        ProcessScope.I.Core.CreateContainer(); // no internationalisation service any more: the switch cannot start
        lua.I18NSwitchRegionAsync("en", callback);

        using var switched = (LuaTable)world.Global("switched")!;
        Assert.Equal(2L, switched.Length);
        Assert.Equal("done", switched[1]);
        Assert.StartsWith("System.InvalidOperationException", (string)switched[2]!);
    }

    /// <summary>
    /// The file is added before Start and the recorder after it, because DoString needs the running
    /// Lua machine.
    /// </summary>
    private static LuaWorld Started()
    {
        var world = new LuaWorld();
        world.With(Data, "data").Start();
        world.Lua.DoString(Recorder);
        return world;
    }

    /// <summary>
    /// Needs the global record, so it can be used only after Started has run the recorder.
    /// </summary>
    private static Action<EngineObject?, VFSException?> Callback(LuaWorld world) =>
        LuaCallbacks.Wrap<Action<EngineObject?, VFSException?>>(world.VM.GetGlobalFunction("record")!);

    private static string[] Calls(LuaWorld world)
    {
        using var calls = (LuaTable)world.Global("calls")!;
        return Enumerable.Range(1, (int)calls.Length).Select(i => (string)calls[i]!).ToArray();
    }
}
