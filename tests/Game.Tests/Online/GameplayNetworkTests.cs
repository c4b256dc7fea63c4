/*
 * Drives matchmaking through the GameCore and GameplayNetwork singletons, mostly from Lua snippets
 * whose globals record which callbacks ran. A typical test has the world build the core's manager,
 * initialise its client and register a player, then steps the host until a Lua counter reaches the
 * expected value. Lua has to ready the network before it starts matching, because readying
 * connects the socket and hooks the match notice. The remaining tests cover soft restart, server
 * URL parsing and the error texts Lua sees.
 */
using Zelvo;
using Zelvo.Lua;

namespace Miravel.Games.Tests.Online;

/// <summary>The matchmaking facade, driven from Lua as the game does, against the dev server.</summary>
public sealed class GameplayNetworkTests
{
    [Fact]
    public void The_core_makes_its_manager_from_the_bundled_configuration_with_the_server_the_environment_names()
    {
        using var world = new OnlineWorld();
        Assert.False(GameCore.I.IsNetworkManagerInited);

        var manager = world.InitGameCore();

        Assert.True(GameCore.I.IsNetworkManagerInited);
        Assert.Equal(("http", "127.0.0.1", world.Port), (manager.Scheme, manager.Host, manager.Port));
        Assert.Equal((OnlineWorld.ServerKey, OnlineWorld.HttpKey, "miravel.game.nakama.token"), (manager.ServerKey, manager.HttpKey, manager.TokenSaveKey));
        Assert.Null(world.Run(manager.InitClient()));
        // A direct InitNetwork call replaces the manager with a new one on port 7350, so code that
        // kept the earlier reference holds a manager the core no longer uses.
        GameCore.I.InitNetwork();
        Assert.NotSame(manager, GameCore.I.NetworkManager);
        Assert.Equal(7350, GameCore.I.NetworkManager!.Port);
    }

    [Fact]
    public void A_soft_restart_ends_the_core_its_managers_and_their_sockets_without_a_reconnect()
    {
        using var world = new OnlineWorld();
        var manager = LoggedInCore(world, "restart@example.com");
        world.Run(manager.StartSocket());
        var core = GameCore.I;
        var facade = GameplayNetwork.I;
        var lost = 0;
        // Registered before the restart, so a connection-lost event raised while the old socket is
        // torn down would be counted.
        var lostId = XEvent.Register(NetworkEvents.ConnectionLost, () => lost++);

        XCore.I.RestartAppInApp();
        // The log still holds the first startup's line, so a count of two means the restarted app
        // has finished starting.
        world.Until(() => world.Log.AllMessages.Count(m => m.StartsWith("app startup finish:", StringComparison.Ordinal)) == 2, what: "the restart");
        // The extra 0.3 seconds gives a late reconnect or connection-lost event time to show up
        // before the checks below.
        world.Idle(0.3);

        Assert.NotSame(core, GameCore.I);
        Assert.NotSame(facade, GameplayNetwork.I);
        Assert.False(GameCore.I.IsNetworkManagerInited);
        // The old core was kept in a local because GameCore.I now returns its successor; its
        // manager reference must have been cleared.
        Assert.Null(core.NetworkManager);
        Assert.False(manager.IsSocketConnected);
        Assert.False(manager.IsReconnecting);
        Assert.Equal(0, lost);
        XEvent.Remove(lostId);
    }

    /// <summary>
    /// A URL without a port takes its scheme's default, so https gives 443. A ws scheme, a path
    /// after the port or a missing scheme is refused, and the out values are then empty strings and
    /// zero.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8000", true, "http", "127.0.0.1", 8000)]
    [InlineData("https://game.example.com", true, "https", "game.example.com", 443)]
    [InlineData("ws://127.0.0.1:8000", false, "", "", 0)]
    [InlineData("http://127.0.0.1:8000/api", false, "", "", 0)]
    [InlineData("127.0.0.1:8000", false, "", "", 0)]
    public void A_server_url_is_a_scheme_a_host_and_a_port(string url, bool ok, string scheme, string host, int port)
    {
        Assert.Equal(ok, NetworkServerOverride.TryParseUrl(url, out var s, out var h, out var p, out var reason));
        Assert.Equal((scheme, host, port), (s, h, p));
        // The reason is empty exactly when parsing succeeds, so callers can show it whenever the
        // result is false.
        Assert.Equal(ok, reason.Length == 0);
    }

    [Fact]
    public void Lua_sets_or_adds_callbacks_by_cover_and_a_ready_network_twice_reports_a_match_twice()
    {
        using var world = new OnlineWorld();
        var manager = LoggedInCore(world, "lua.ana@example.com");
        // A second player with a manager and socket of its own, since a match needs somebody to be
        // paired with.
        var other = SocketTests.LoggedIn(world, "lua.bo@example.com");
        world.Run(other.StartSocket());
        var lua = LuaManager.LuaVM!;
        // Without a second argument OnMatchingEatched replaces what was set, so "g" drives out
        // "f". Passing false adds instead, which leaves "g" followed by "h".
        lua.DoString(
            """
            calls = {}
            ready = 0
            local g = Miravel.Games.GameplayNetwork.I
            g:OnMatchingEatched(function() table.insert(calls, "f") end)
            g:OnMatchingEatched(function() table.insert(calls, "g") end)
            g:OnMatchingEatched(function() table.insert(calls, "h") end, false)
            g:ReadyMatchNetwork(function(ok, message) ready = ready + 1 end)
            """);
        // Lua integers arrive as boxed long values, so the comparison needs 1L; Equals with an int
        // 1 would stay false and the wait would not end.
        world.Until(() => Equals(lua.DoString("return ready")[0], 1L), what: "the first ready");
        // Readying again hooks the facade to the manager's match notice a second time. One match
        // then runs the pair "g", "h" twice, which is why four calls are awaited below.
        lua.DoString("Miravel.Games.GameplayNetwork.I:ReadyMatchNetwork(function(ok, message) ready = ready + 1 end)");
        world.Until(() => Equals(lua.DoString("return ready")[0], 2L), what: "the second ready");

        lua.DoString("Miravel.Games.GameplayNetwork.I:StartMatching(10)");
        world.Run(other.JoinMatchmaker());
        world.Until(() => Equals(lua.DoString("return #calls")[0], 4L), what: "the matched callbacks");

        Assert.Equal(["g", "h", "g", "h"], lua.DoString("return calls[1], calls[2], calls[3], calls[4]"));
        Assert.False(GameplayNetwork.I.IsMatching);
        Assert.Null(GameplayNetwork.I.MatchmakerTicket);
        Assert.NotNull(manager.LastMatched);

        // The ticket was spent by the match: cancelling makes no matchmaker call, disarms the limit and unhooks.
        lua.DoString("Miravel.Games.GameplayNetwork.I:CancelMatching()");
        world.Host.Step();
        Assert.Null(GameplayNetwork.I.TimeoutTimer);
        Assert.Null(manager.OnMatchingEatchedCallback);
    }

    [Fact]
    public void A_matching_that_finds_nobody_times_out_once_after_its_limit()
    {
        using var world = new OnlineWorld();
        LoggedInCore(world, "alone@example.com");
        var lua = LuaManager.LuaVM!;
        lua.DoString(
            """
            timeouts = 0
            ready = false
            local g = Miravel.Games.GameplayNetwork.I
            g:OnMatchingTimeout(function() timeouts = timeouts + 1 end)
            g:ReadyMatchNetwork(function() ready = true end)
            """);
        world.Until(() => Equals(lua.DoString("return ready")[0], true));
        lua.DoString("Miravel.Games.GameplayNetwork.I:StartMatching(10)");
        world.Until(() => GameplayNetwork.I.IsMatching, what: "the ticket");
        // The time-out timer is armed by the time the ticket has arrived.
        Assert.NotNull(GameplayNetwork.I.TimeoutTimer);

        // The limit is 10 seconds. After 9.0 nothing may have fired, 1.5 more makes 10.5 and
        // passes the limit, and the further 20 would expose a timer that repeats.
        world.Host.Step(9.0);
        Assert.Equal(0L, lua.DoString("return timeouts")[0]);
        world.Host.Step(1.5);
        world.Host.Step(20.0);

        Assert.Equal(1L, lua.DoString("return timeouts")[0]);
        Assert.Null(GameplayNetwork.I.TimeoutTimer);
        // The time-out just notifies: the ticket stays with the matchmaker and IsMatching stays
        // true until CancelMatching is called.
        Assert.True(GameplayNetwork.I.IsMatching);

        // Cancelling after the time-out removes the ticket from the matchmaker and ends the matching.
        lua.DoString("Miravel.Games.GameplayNetwork.I:CancelMatching()");
        world.Until(() => !GameplayNetwork.I.IsMatching, what: "the cancel");
    }

    [Fact]
    public void Cancelling_before_any_matching_makes_no_call_and_still_unhooks_match_notices()
    {
        using var world = new OnlineWorld();
        var manager = world.InitGameCore();
        // Hooked directly on the manager, so there is a callback for CancelMatching to remove even
        // though no ticket was requested.
        manager.OnMatchingEatched(_ => { });

        // No client and no socket: any matchmaker call would fail the frame.
        GameplayNetwork.I.CancelMatching();
        world.Host.Step();

        Assert.Null(manager.OnMatchingEatchedCallback);
        Assert.Null(GameplayNetwork.I.TimeoutTimer);
        Assert.False(GameplayNetwork.I.IsMatching);
    }

    [Fact]
    public void A_network_that_cannot_connect_never_calls_back_and_the_failure_reaches_the_error_handler()
    {
        // Errors are collected here rather than rethrown, because the test expects one and reads
        // it through TakeErrors.
        using var world = new OnlineWorld(rethrow: false);
        LoggedInCore(world, "down@example.com");
        // Stopped after the login, so the client and session are in place and it is readying the
        // network that fails.
        world.StopServer();
        var lua = LuaManager.LuaVM!;
        lua.DoString("ready = 0; Miravel.Games.GameplayNetwork.I:ReadyMatchNetwork(function() ready = ready + 1 end)");

        world.Until(() => world.TakeErrors().Count > 0, what: "the logged failure");

        Assert.Equal(0L, lua.DoString("return ready")[0]);
        // The match notice is hooked after a successful connection, so a failed one leaves the
        // manager without a callback.
        Assert.Null(GameCore.I.NetworkManager!.OnMatchingEatchedCallback);
    }

    [Fact]
    public void Lua_sees_the_documented_surface_and_its_error_texts()
    {
        using var world = new OnlineWorld();
        var manager = world.InitGameCore();
        var lua = LuaManager.LuaVM!;

        // The second argument must be a boolean. The number 1 fits no overload, and the binding
        // answers with its invalid-arguments text.
        var error = Assert.ThrowsAny<Exception>(() => lua.DoString("Miravel.Games.GameplayNetwork.I:OnMatchingEatched(function() end, 1)"));
        Assert.Contains("invalid arguments to Miravel.Games.GameplayNetwork.OnMatchingEatched!", error.Message, StringComparison.Ordinal);
        var ctor = Assert.ThrowsAny<Exception>(() => lua.DoString("Miravel.Games.NetworkForLua(1, 2)"));
        Assert.Contains("invalid arguments to Miravel.Games.NetworkForLua constructor!", ctor.Message, StringComparison.Ordinal);
        // Calling GameCore() from Lua makes a separate instance that has no manager, while
        // GameCore.I is the one the world initialised.
        Assert.Equal([false, true], lua.DoString("return Miravel.Games.GameCore().IsNetworkManagerInited, Miravel.Games.GameCore.I.IsNetworkManagerInited"));
        Assert.Equal(["Unknwo", "miravel.game.nakama.token"], lua.DoString("local m = Miravel.Games.GameCore.I.NetworkManager; return m.RoleName, m.TokenSaveKey"));
        // Lua sees the event names as plain strings and the enum value as the number 2, so
        // renaming an event or reordering the enum would break scripts that compare with them.
        Assert.Equal(["Miravel_OnConnectionLost", "Miravel_OnBackOnline", 2L],
            lua.DoString("return Miravel.Games.NetworkEvents.ConnectionLost, Miravel.Games.NetworkEvents.BackOnline, Miravel.Games.E_NetworkError.WrongPassword"));

        // A manager-less adapter never calls back; one with a manager calls back with the outcome.
        lua.DoString(
            """
            answers = {}
            Miravel.Games.NetworkForLua(nil):InitClient(function(ok) table.insert(answers, "nil manager") end)
            Miravel.Games.NetworkForLua(Miravel.Games.GameCore.I.NetworkManager):InitClient(function(ok) table.insert(answers, ok) end)
            """);
        world.Until(() => Equals(lua.DoString("return #answers")[0], 1L), what: "the answer");
        // The first answer ends the wait, and this pause then gives the adapter without a manager
        // time to call back wrongly. A second entry would make answers[2] something other than
        // null.
        world.Idle(0.2);
        Assert.Equal([true, null], lua.DoString("return answers[1], answers[2]"));
        // The adapter worked on the core's own manager, so the probe result is visible here too.
        Assert.True(manager.IsProductionEnv);
    }

    [Fact]
    public void Lua_logs_in_and_hears_refusals_through_the_bool_string_callback()
    {
        using var world = new OnlineWorld();
        var manager = world.InitGameCore();
        Assert.Null(world.Run(manager.InitClient()));
        var lua = LuaManager.LuaVM!;
        // RoleName is read inside the callback, which shows that the account is already in place
        // when Lua hears of the success.
        lua.DoString(
            """
            results = {}
            local m = Miravel.Games.GameCore.I.NetworkManager
            m:Register(function(ok, message) table.insert(results, { ok, message, m.RoleName }) end, "lua.player@example.com", "a fine password")
            """);
        world.Until(() => Equals(lua.DoString("return #results")[0], 1L));
        lua.DoString(
            """
            local m = Miravel.Games.GameCore.I.NetworkManager
            m:Login(function(ok, message) table.insert(results, { ok, message, m.LastError }) end, "lua.player@example.com", "not the password")
            """);
        world.Until(() => Equals(lua.DoString("return #results")[0], 2L));

        Assert.Equal([true, "", "lua.player"], lua.DoString("return results[1][1], results[1][2], results[1][3]"));
        // The third value is LastError as the callback saw it, and 2 is
        // E_NetworkError.WrongPassword. The error kind must therefore be set before the callback
        // runs.
        Assert.Equal([false, "Invalid credentials.", 2L], lua.DoString("return results[2][1], results[2][2], results[2][3]"));
    }

    /// <summary>
    /// Gives the core's manager a client and a logged-in session, but no socket. InitClient has to
    /// come before the login, and the email must be new to this world's server because the helper
    /// registers it.
    /// </summary>
    private static NetworkManager LoggedInCore(OnlineWorld world, string email)
    {
        var manager = world.InitGameCore();
        Assert.Null(world.Run(manager.InitClient()));
        Assert.True(InitClientTests.Login(world, manager, email, create: true).Ok);
        return manager;
    }
}
