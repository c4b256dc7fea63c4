/*
 * Drives a NetworkManager's socket and matchmaker calls against a dev server in the same process:
 * starting, closing, refused and expired sessions, matching, and reconnecting after a cut or a
 * stopped server. Tests get a manager with a fresh account from LoggedIn, except where the port
 * must first be pointed at a LoopbackRelay. Results are read from the manager's state, from events
 * and from the framework's log, and the world's frames have to be stepped for them to arrive.
 * Tokens are made old by moving the server's clock back during the login only.
 */
using Nakama;
using Zelvo;

namespace Miravel.Games.Tests.Online;

/// <summary>The realtime socket and the matchmaker over the real client against the dev server.</summary>
public sealed class SocketTests
{
    [Fact]
    public void Starting_the_socket_twice_while_connected_returns_at_once_with_the_same_socket()
    {
        using var world = new OnlineWorld();
        var manager = LoggedIn(world, "twice@example.com");

        world.Run(manager.StartSocket());
        var socket = manager.Socket;
        world.Until(() => world.Log.AllMessages.Contains("socket已连接"), what: "the connected line");
        world.Run(manager.StartSocket());

        Assert.True(manager.IsSocketConnected);
        Assert.Same(socket, manager.Socket);
        // Each line was logged once by the first start, so the second call returned before it
        // began any connecting.
        Assert.Single(world.Log.AllMessages, m => m == "正在建立长连接");
        Assert.Single(world.Log.AllMessages, m => m == "长连接流程结束");
    }

    [Fact]
    public void Closing_with_no_socket_completes_and_closing_an_open_one_forgets_it_without_a_reconnect()
    {
        using var world = new OnlineWorld();
        var manager = LoggedIn(world, "close@example.com");
        // No socket was ever started here, so the call must complete without one.
        world.Run(manager.CloseSocket());
        Assert.Null(manager.Socket);

        world.Run(manager.StartSocket());
        var lost = 0;
        var lostId = XEvent.Register(NetworkEvents.ConnectionLost, () => lost++);
        world.Run(manager.CloseSocket());
        world.Until(() => world.Log.AllMessages.Contains("socket已断开"), what: "the closed line");
        // Keeps stepping frames after the close, so that an unwanted lost event or reconnect would
        // have time to show.
        world.Idle(0.3);

        Assert.Null(manager.Socket);
        Assert.False(manager.IsSocketConnected);
        Assert.False(manager.IsReconnecting);
        Assert.Equal(0, lost);
        XEvent.Remove(lostId);
    }

    [Fact]
    public void A_socket_that_cannot_connect_faults_the_start_and_stays_held()
    {
        using var world = new OnlineWorld();
        var manager = LoggedIn(world, "nosocket@example.com");
        world.StopServer();

        var start = manager.StartSocket();
        // Waits for completion only, because Run would rethrow the failure that is examined below.
        world.Until(() => start.IsCompleted);

        Assert.True(start.IsFaulted);
        // The whole exception text is searched, inner exceptions included, since a connect error
        // could carry the token along.
        Assert.DoesNotContain(manager.Session!.AuthToken, start.Exception!.ToString(), StringComparison.Ordinal);
        // The failed socket stays in the manager, so a socket that is not null does not mean a
        // connected one; IsSocketConnected tells that.
        Assert.NotNull(manager.Socket);
        Assert.False(manager.IsSocketConnected);
        Assert.DoesNotContain("长连接流程结束", world.Log.AllMessages);
    }

    [Fact]
    public void A_socket_refused_for_a_session_that_can_no_longer_be_refreshed_faults_without_showing_the_token()
    {
        using var world = new OnlineWorld();
        // Tokens issued two hours in the past have both run out once the clock is set right again:
        // the auth token and the one that would refresh it.
        world.ServerClock.Offset = TimeSpan.FromHours(-2);
        var manager = LoggedIn(world, "refused.socket@example.com");
        world.ServerClock.Offset = TimeSpan.Zero;
        Assert.False(manager.IsSessionUsable);

        var start = manager.StartSocket();
        world.Until(() => start.IsCompleted);

        Assert.True(start.IsFaulted);
        // The refusal arrives as the HTTP status of the socket's handshake, wrapped once by the
        // task.
        Assert.Contains("401", start.Exception!.InnerException!.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(manager.Session!.AuthToken, start.Exception.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_socket_of_a_session_whose_auth_token_expired_connects_after_a_refresh()
    {
        using var world = new OnlineWorld();
        // Two minutes are enough to expire the auth token but not the refresh token, so the
        // session is no longer valid yet still usable.
        world.ServerClock.Offset = TimeSpan.FromMinutes(-2);
        var manager = LoggedIn(world, "stale.socket@example.com");
        world.ServerClock.Offset = TimeSpan.Zero;
        Assert.False(manager.IsSessionValid);
        Assert.True(manager.IsSessionUsable);

        world.Run(manager.StartSocket());

        Assert.True(manager.IsSocketConnected);
        // Valid again only because StartSocket refreshed the session before it connected.
        Assert.True(manager.IsSessionValid);
    }

    [Fact]
    public void A_matched_notice_reaches_every_added_handler_on_the_main_thread_until_they_are_cleared()
    {
        using var world = new OnlineWorld();
        var ana = LoggedIn(world, "ana@example.com");
        var bo = LoggedIn(world, "bo@example.com");
        world.Run(ana.StartSocket());
        world.Run(bo.StartSocket());
        // The test's own thread steps the frames, so it is the main thread that handlers must run
        // on.
        var mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(string Ticket, int Thread)>();
        void Handler(IMatchmakerMatched matched) => calls.Add((matched.Ticket, Environment.CurrentManagedThreadId));
        ana.OnMatchingEatched(Handler);
        // Added twice on purpose: handlers add up, even equal ones, so a single notice gives two
        // calls.
        ana.OnMatchingEatched(Handler);
        var boMatched = 0;
        bo.OnMatchingEatched(_ => boMatched++);

        var ticket = world.Run(ana.JoinMatchmaker());
        world.Run(bo.JoinMatchmaker());
        world.Until(() => calls.Count == 2 && boMatched == 1, what: "both matched");

        // Both calls carry the ticket that joining returned, which ties the notice to this
        // player's own request.
        Assert.All(calls, c => Assert.Equal((ticket.Ticket, mainThread), c));
        Assert.Equal(ana.Session!.UserId, ana.LastMatched!.Self.Presence.UserId);
        Assert.Equal(2, ana.LastMatched.Users.Count());
        ana.ClearMatchingEatchedAction();
        Assert.Null(ana.OnMatchingEatchedCallback);
    }

    [Fact]
    public void A_cancelled_ticket_is_not_matched()
    {
        using var world = new OnlineWorld();
        var ana = LoggedIn(world, "cancel.ana@example.com");
        var bo = LoggedIn(world, "cancel.bo@example.com");
        world.Run(ana.StartSocket());
        world.Run(bo.StartSocket());
        var matched = 0;
        ana.OnMatchingEatched(_ => matched++);
        bo.OnMatchingEatched(_ => matched++);

        // The ticket is taken and cancelled, each step waited for, before the other player joins,
        // so the two tickets are never in together.
        world.Run(ana.CancelMatching(world.Run(ana.JoinMatchmaker())));
        world.Run(bo.JoinMatchmaker());
        // At one matchmaker pass every 0.1 seconds this covers several passes in which a leftover
        // ticket would have been matched.
        world.Idle(0.5);

        Assert.Equal(0, matched);
    }

    [Fact]
    public void A_socket_the_network_cuts_is_reopened_with_lost_and_back_online_events()
    {
        using var world = new OnlineWorld();
        using var relay = new LoopbackRelay(world.Port);
        var manager = world.NewManager();
        // Has to come before InitClient, which is why LoggedIn is not used here: it would log in
        // straight to the server's port.
        manager.Port = relay.Port;
        Assert.Null(world.Run(manager.InitClient()));
        Assert.True(InitClientTests.Login(world, manager, "cut@example.com", create: true).Ok);
        world.Run(manager.StartSocket());
        var events = new List<string>();
        var lostId = XEvent.Register(NetworkEvents.ConnectionLost, () => events.Add("lost"));
        var backId = XEvent.Register(NetworkEvents.BackOnline, () => events.Add("back"));
        var first = manager.Socket;

        relay.Cut();
        world.Until(() => events.Count == 2, what: "lost, then back online");

        Assert.Equal(["lost", "back"], events);
        Assert.True(manager.IsSocketConnected);
        // Reconnecting makes a new socket object, so code that kept the old one would hold a dead
        // socket.
        Assert.NotSame(first, manager.Socket);
        Assert.False(manager.IsReconnecting);
        XEvent.Remove(lostId);
        XEvent.Remove(backId);
    }

    [Fact]
    public void Reconnecting_backs_off_while_the_server_is_down_and_succeeds_when_it_is_back()
    {
        using var world = new OnlineWorld();
        var manager = LoggedIn(world, "backoff@example.com");
        world.Run(manager.StartSocket());
        var back = 0;
        var backId = XEvent.Register(NetworkEvents.BackOnline, () => back++);

        world.StopServer();
        // The second failure has to be logged too, since the growth of the wait shows only across
        // two tries.
        world.Until(() => world.Log.AllMessages.Count(m => m.Contains("Reconnecting failed", StringComparison.Ordinal)) >= 2, what: "two failed tries");
        Assert.True(manager.IsReconnecting);
        Assert.Contains(world.Log.AllMessages, m => m.Contains("next try in 2 s", StringComparison.Ordinal));
        Assert.Contains(world.Log.AllMessages, m => m.Contains("next try in 4 s", StringComparison.Ordinal));
        world.RestartServer();
        // The server may come back just after a failed try, so the wait of 4 seconds or more until
        // the next one must fit in.
        world.Until(() => back == 1, seconds: 15, what: "back online");

        Assert.True(manager.IsSocketConnected);
        XEvent.Remove(backId);
    }

    /// <summary>
    /// Gives a manager with a new account and a session but no socket. The world keeps the manager
    /// and closes it at the end, so callers need not dispose it. The online match tests use it for
    /// their other players.
    /// </summary>
    internal static NetworkManager LoggedIn(OnlineWorld world, string email)
    {
        var manager = world.NewManager();
        Assert.Null(world.Run(manager.InitClient()));
        Assert.True(InitClientTests.Login(world, manager, email, create: true).Ok);
        return manager;
    }
}
