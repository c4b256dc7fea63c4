/*
 * Runs real clients against a dev server started inside the test process and checks matchmaking,
 * joining, relayed data, ticket removal and token checks. Each test starts its own server, so the
 * numbers read from server.App.Hub belong to that test alone. Tests that need to control who gets
 * matched start it through StartManualAsync and call MatchmakerTick themselves, after the tickets
 * are in place. A Player pairs a client's session with its socket, and the tests await its
 * matches, presence changes and match data one at a time. Server state that follows a closed
 * socket is polled with WaitUntilAsync.
 */
using System.Net.WebSockets;
using System.Text;
using Nakama;

namespace Miravel.DevServer.Tests;

/// <summary>The realtime socket of the real client against the server: matchmaker, joins, relay, leaving.</summary>
public sealed class SocketTests
{
    /// <summary>A server whose matchmaker ticks only when a test says so, so "no match" is a fact, not a wait.</summary>
    private static Task<RunningServer> StartManualAsync() => RunningServer.StartAsync(s => s with { MatchmakerIntervalSeconds = 3600 });

    /// <summary>
    /// Walks one match from ticket to empty server. The steps build on each other: each presence or
    /// state event is awaited before the next action, so the event read next can have just one
    /// cause.
    /// </summary>
    [Fact]
    public async Task TwoPlayersAreMatchedJoinAndRelayData()
    {
        // The default interval is kept here, so the server's own timer has to make the match; no
        // tick is called by hand.
        await using var server = await RunningServer.StartAsync();
        await using var alice = await Player.JoinAsync(server, "alice.relay");
        // The other adapter of the package, so both of the client's transports are covered.
        await using var bob = await Player.JoinAsync(server, "bob.relay", new WebSocketAdapter());

        // The query accepts anyone, with at least 2 and at most 4 players. Two tickets reach both
        // minimums, so a match of two is made although four would fit.
        var aliceTicket = await alice.Socket.AddMatchmakerAsync("*", 2, 4);
        var bobTicket = await bob.Socket.AddMatchmakerAsync("*", 2, 4);
        var aliceMatched = await alice.MatchedAsync();
        var bobMatched = await bob.MatchedAsync();

        Assert.Equal(aliceTicket.Ticket, aliceMatched.Ticket);
        Assert.Equal(bobTicket.Ticket, bobMatched.Ticket);
        Assert.False(string.IsNullOrEmpty(aliceMatched.Token));
        Assert.Equal(aliceMatched.Token, bobMatched.Token);
        Assert.Equal(2, aliceMatched.Users.Count());
        Assert.Equal(alice.Session.UserId, aliceMatched.Self.Presence.UserId);

        // The joins run one after the other because the checks depend on the order: Alice enters
        // an empty match and sees no presences, while Bob finds exactly Alice there.
        var aliceMatch = await alice.Socket.JoinMatchAsync(aliceMatched);
        var bobMatch = await bob.Socket.JoinMatchAsync(bobMatched);
        // The first presence event Alice reads has to be Bob's join. An event about her own join
        // would be read here instead and fail the check on Joins.
        var bobJoined = await alice.NextPresenceAsync();

        Assert.Equal(aliceMatch.Id, bobMatch.Id);
        Assert.Empty(aliceMatch.Presences);
        Assert.Equal(alice.Session.UserId, Assert.Single(bobMatch.Presences).UserId);
        Assert.Equal(bob.Session.UserId, Assert.Single(bobJoined.Joins).UserId);
        Assert.Equal(bobMatch.Self.SessionId, bobJoined.Joins.Single().SessionId);

        // One text payload and one of raw bytes, with a positive and a negative op code. Byte 255
        // cannot occur in valid UTF-8, so a relay that treated the data as text would damage it.
        await alice.Socket.SendMatchStateAsync(aliceMatch.Id, 7, "{\"found\":3,\"score\":60}");
        await bob.Socket.SendMatchStateAsync(bobMatch.Id, -2, new byte[] { 0, 255, 10 });
        var atBob = await bob.NextStateAsync();
        var atAlice = await alice.NextStateAsync();

        Assert.Equal((aliceMatch.Id, 7L, "{\"found\":3,\"score\":60}"), (atBob.MatchId, atBob.OpCode, Encoding.UTF8.GetString(atBob.State)));
        Assert.Equal(aliceMatch.Self.SessionId, atBob.UserPresence.SessionId);
        Assert.Equal(-2L, atAlice.OpCode);
        Assert.Equal(new byte[] { 0, 255, 10 }, atAlice.State);
        // Nobody hears his own data.
        Assert.Equal(0, alice.PendingStates);
        Assert.Equal(0, bob.PendingStates);

        // Bob closes his socket without leaving the match, so the leave that Alice sees comes from
        // the close itself. Alice then takes the other way out, an explicit leave before closing.
        await bob.Socket.CloseAsync();
        var bobLeft = await alice.NextPresenceAsync();
        Assert.Equal(bob.Session.UserId, Assert.Single(bobLeft.Leaves).UserId);
        await alice.Socket.LeaveMatchAsync(aliceMatch);
        await alice.Socket.CloseAsync();

        // Polled, since the server may still be handling the close when the client's CloseAsync
        // returns.
        await WaitUntilAsync(() => server.App.Hub.Counts() == (0, 0, 0));
    }

    [Fact]
    public async Task ThreePlayersShareOneMatchAndFiltersReachOnlyTheNamed()
    {
        await using var server = await StartManualAsync();
        await using var a = await Player.JoinAsync(server, "three.a");
        await using var b = await Player.JoinAsync(server, "three.b");
        await using var c = await Player.JoinAsync(server, "three.c");
        // This ticket needs 3 or 4 players and the next one takes 2 or 3. Two waiting tickets miss
        // the first one's minimum, so the first tick has to leave both in place.
        await a.Socket.AddMatchmakerAsync("*", 3, 4);
        await b.Socket.AddMatchmakerAsync("*", 2, 3);

        server.App.Hub.MatchmakerTick();
        Assert.Equal(2, server.App.Hub.Counts().Tickets);

        // With the third ticket the ranges 3-4, 2-3 and 2-4 have one size in common, 3, so this
        // tick must put all three players into one match.
        await c.Socket.AddMatchmakerAsync("*", 2, 4);
        server.App.Hub.MatchmakerTick();
        // WhenAll returns results in argument order, so matched[0] belongs to a, matched[1] to b
        // and matched[2] to c, as the joins below expect.
        var matched = await Task.WhenAll(a.MatchedAsync(), b.MatchedAsync(), c.MatchedAsync());
        Assert.All(matched, m => Assert.Equal(3, m.Users.Count()));

        var ma = await a.Socket.JoinMatchAsync(matched[0]);
        var mb = await b.Socket.JoinMatchAsync(matched[1]);
        var mc = await c.Socket.JoinMatchAsync(matched[2]);
        // c joins last and therefore sees both others, which gives the presence of b to address
        // the filtered message to.
        Assert.Equal(2, mc.Presences.Count());
        var bAtA = mc.Presences.Single(p => p.UserId == b.Session.UserId);

        // The filtered message goes out before the one for all. If it leaked to a, it would be the
        // first state a reads and the comparison with "to all" would fail, so no waiting for
        // silence is needed.
        await c.Socket.SendMatchStateAsync(mc.Id, 1, "to b only", [bAtA]);
        Assert.Equal("to b only", Encoding.UTF8.GetString((await b.NextStateAsync()).State));
        await c.Socket.SendMatchStateAsync(mc.Id, 2, "to all");
        Assert.Equal("to all", Encoding.UTF8.GetString((await a.NextStateAsync()).State));
        Assert.Equal("to all", Encoding.UTF8.GetString((await b.NextStateAsync()).State));
        Assert.Equal(ma.Id, mb.Id);
    }

    [Fact]
    public async Task TicketsGoWhenRemovedOrTheirSocketCloses()
    {
        await using var server = await StartManualAsync();
        await using var keeper = await Player.JoinAsync(server, "ticket.keeper");
        var leaver = await Player.JoinAsync(server, "ticket.leaver");
        await using var remover = await Player.JoinAsync(server, "ticket.remover");

        var ticket = await remover.Socket.AddMatchmakerAsync("*", 2, 4);
        await remover.Socket.RemoveMatchmakerAsync(ticket);
        // Removing the same ticket twice shows that the first removal took effect: the second
        // finds nothing and the server's error reaches the caller as an exception.
        var unknown = await Assert.ThrowsAsync<WebSocketException>(() => remover.Socket.RemoveMatchmakerAsync(ticket));
        Assert.Equal("Matchmaker ticket not found", unknown.Message);

        await leaver.Socket.AddMatchmakerAsync("*", 2, 4);
        await leaver.Socket.CloseAsync();
        await leaver.ClosedAsync();
        await keeper.Socket.AddMatchmakerAsync("*", 2, 4);
        // The tick has to wait until the server has dropped the leaver's socket, leaving keeper
        // and remover. Before that, the leaver's ticket could still pair with the keeper's.
        await WaitUntilAsync(() => server.App.Hub.Counts().Sockets == 2);
        server.App.Hub.MatchmakerTick();

        // Two sockets are open and the keeper's ticket is the one left, so neither the removed
        // ticket nor the closed socket's ticket was matched.
        Assert.Equal((2, 1, 0), server.App.Hub.Counts());
        Assert.False(keeper.WasMatched);
    }

    [Fact]
    public async Task AUserIsNeverMatchedWithHimself()
    {
        await using var server = await StartManualAsync();
        await using var first = await Player.JoinAsync(server, "lonely.one");
        // A second socket on the same session: same user id, different connection.
        await using var second = await Player.ConnectAsync(first.Client, first.Session);
        // Three tickets of one user, two on the first socket and one on the second. By number
        // alone they would satisfy the minimum of 2, so a match here would mean that users were
        // not compared.
        await first.Socket.AddMatchmakerAsync("*", 2, 4);
        await second.Socket.AddMatchmakerAsync("*", 2, 4);
        await first.Socket.AddMatchmakerAsync("*", 2, 4);

        server.App.Hub.MatchmakerTick();
        Assert.Equal(3, server.App.Hub.Counts().Tickets);

        await using var other = await Player.JoinAsync(server, "someone.else");
        // Exactly 2 players are wanted, so one of the three waiting tickets can fill the place.
        // Both id lists are sorted below because the order of users in a match is not part of the
        // check.
        await other.Socket.AddMatchmakerAsync("*", 2, 2);
        server.App.Hub.MatchmakerTick();

        var matched = await other.MatchedAsync();
        Assert.Equal(
            new[] { first.Session.UserId, other.Session.UserId }.Order(),
            matched.Users.Select(u => u.Presence.UserId).Order());
    }

    [Fact]
    public async Task OnlyMatchedUsersMayJoin()
    {
        await using var server = await StartManualAsync();
        await using var a = await Player.JoinAsync(server, "member.a");
        await using var b = await Player.JoinAsync(server, "member.b");
        await using var outsider = await Player.JoinAsync(server, "outsider.x");
        await a.Socket.AddMatchmakerAsync("*", 2, 2);
        await b.Socket.AddMatchmakerAsync("*", 2, 2);
        server.App.Hub.MatchmakerTick();
        var matched = await a.MatchedAsync();
        var match = await a.Socket.JoinMatchAsync(matched);

        // Knowing the id or holding another player's matched result does not let an outsider in:
        // both are rejected. A random id gives the different answer "Match not found".
        var byId = await Assert.ThrowsAsync<WebSocketException>(() => outsider.Socket.JoinMatchAsync(match.Id));
        var byToken = await Assert.ThrowsAsync<WebSocketException>(() => outsider.Socket.JoinMatchAsync(matched));
        var unknown = await Assert.ThrowsAsync<WebSocketException>(() => outsider.Socket.JoinMatchAsync(Guid.NewGuid().ToString()));
        // Data from outside the match goes nowhere.
        await outsider.Socket.SendMatchStateAsync(match.Id, 1, "intrusion");
        // A matched user may join again with the bare id and gets the same match.
        var again = await a.Socket.JoinMatchAsync(match.Id);

        Assert.Equal(("Match join rejected", "Match join rejected", "Match not found"), (byId.Message, byToken.Message, unknown.Message));
        Assert.Equal(match.Id, again.Id);
        Assert.Equal(0, a.PendingStates);
    }

    [Fact]
    public async Task SocketsNeedAValidUnexpiredToken()
    {
        await using var server = await RunningServer.StartAsync();
        await using var other = await RunningServer.StartAsync();
        // Automatic refresh is off so that the client keeps the token it was given, which is tried
        // again after its expiry.
        var client = server.NewClient(autoRefresh: false);
        var session = await server.RegisterAsync(client, "socket.token");
        // The same user name on a second server gives a well-formed token that this server did not
        // issue.
        var foreign = await other.RegisterAsync(other.NewClient(), "socket.token");
        var parts = session.AuthToken.Split('.');

        // The three refused tokens are one from the other server, one with its header and payload
        // intact but its signature replaced, and a refresh token used as an access token.
        foreach (var token in new[] { foreign.AuthToken, $"{parts[0]}.{parts[1]}.AAAA", session.RefreshToken })
        {
            var socket = Socket.From(client, new WebSocketStdlibAdapter());
            await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(Session.Restore(token)));
        }

        // 61 seconds takes the server's clock past the token's lifetime without waiting. The test
        // relies on RunningServer's token lifetime being shorter than that.
        server.Clock.Offset = TimeSpan.FromSeconds(61);
        var late = Socket.From(client, new WebSocketStdlibAdapter());
        // The refusal comes as HTTP status 401 during the handshake, so none of the four attempts
        // may leave a socket counted in the hub.
        var error = await Assert.ThrowsAsync<WebSocketException>(() => late.ConnectAsync(Session.Restore(session.AuthToken)));
        Assert.Contains("401", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, server.App.Hub.Counts().Sockets);
    }

    [Fact]
    public async Task StoppingTheServerClosesItsSockets()
    {
        var server = await RunningServer.StartAsync();
        // Declared outside the block because the player must outlive the server: leaving the block
        // disposes the server while the player is still connected, and the close reason is read
        // afterwards.
        Player player;
        await using (server)
        {
            player = await Player.JoinAsync(server, "server.stops");
        }

        Assert.Equal("server stopping", await player.ClosedAsync());
    }

    /// <summary>
    /// Checks the condition about every 10 ms and fails the test after 10 seconds instead of
    /// hanging. The condition is tested before the time, so one that already holds returns at once.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "condition not met in 10 s");
            await Task.Delay(10);
        }
    }
}
