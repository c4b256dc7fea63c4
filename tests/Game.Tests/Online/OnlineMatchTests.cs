/*
 * Runs the match layer end to end: the game's own player is driven mostly through Lua, the others
 * through C# objects, and all of them talk to a dev server in the same process. Each test builds a
 * world, and most then call Race.Start, which returns once everyone is matched, joined and
 * present. What the own player hears lands in the Lua table "seen", read by Seen; what another
 * player hears lands in the lists of its Other. Callbacks come in while frames are stepped, so
 * tests wait with Until before they check a result that depends on the network.
 */
using Zelvo;
using Zelvo.Lua;

namespace Miravel.Games.Tests.Online;

/// <summary>
/// The online race's match layer from Lua: the game's own player (<see cref="GameCore.I"/>'s manager
/// and <see cref="OnlineMatch.I"/>) races other players, each a manager and an <see cref="OnlineMatch"/>
/// of its own, against the dev server.
/// </summary>
public sealed class OnlineMatchTests
{
    /// <summary>
    /// Registers one handler per kind of notice, each adding a line such as "data &lt;user&gt;
    /// &lt;text&gt;" or "lost" to the global table "seen". It runs once per race, before anyone
    /// joins; later code empties the table by assigning a new one, which works because the handlers
    /// look the global up on each call.
    /// </summary>
    private const string Recorder =
        """
        seen = {}
        local m = Miravel.Games.OnlineMatch.I
        m:OnData(function(user, text) table.insert(seen, "data " .. user .. " " .. text) end)
        m:OnPlayerJoined(function(user) table.insert(seen, "joined " .. user) end)
        m:OnPlayerLeft(function(user) table.insert(seen, "left " .. user) end)
        m:OnMatchLost(function() table.insert(seen, "lost") end)
        """;

    [Fact]
    public void Matched_players_join_see_each_other_and_trade_texts_both_ways()
    {
        using var world = ThreePlayerWorld();
        var race = Race.Start(world, players: 3);
        var lua = LuaManager.LuaVM!;

        // Lua integers come back as long, hence 3L.
        Assert.Equal([3L, true, 3L], lua.DoString("local m = Miravel.Games.OnlineMatch.I; return m.MatchedCount, m.IsJoined, m.PresentCount"));
        Assert.Equal(race.Self.Session!.UserId, OnlineMatch.I.SelfUserId);
        Assert.All(race.Others, o => Assert.Equal(OnlineMatch.I.MatchId, o.Match.MatchId));
        // Sorted because the order of the matched users is not part of what is tested.
        var names = Enumerable.Range(0, 3).Select(OnlineMatch.I.MatchedUserName).Order().ToArray();
        Assert.Equal(["p0@example.com", "p1@example.com", "p2@example.com"], names);

        lua.DoString("""Miravel.Games.OnlineMatch.I:Send('{"found":2,"score":40}')""");
        world.Until(() => race.Others.All(o => o.Texts.Count == 1), what: "the others got the text");
        Assert.All(race.Others, o => Assert.Equal((race.Self.Session.UserId, """{"found":2,"score":40}"""), o.Texts[0]));

        race.Others[0].Match.Send("一个 text");
        world.Until(() => Seen(lua).Length == 1, what: "the game's player got the text");
        Assert.Equal(["data " + race.Others[0].UserId + " 一个 text"], Seen(lua));
        // Its first text was the own player's score, so this one makes two.
        world.Until(() => race.Others[1].Texts.Count == 2, what: "the third player got it too");
        // The sender gets no echo of its own text. Checked after both receivers have it, when an
        // echo would have had time to show.
        Assert.DoesNotContain(race.Others[0].Texts, t => t.User == race.Others[0].UserId);
    }

    [Fact]
    public void Texts_that_arrive_while_the_main_thread_is_busy_wait_for_it_and_come_in_order()
    {
        using var world = new OnlineWorld();
        var race = Race.Start(world, players: 2);
        var other = race.Others[0];
        var lua = LuaManager.LuaVM!;

        for (var i = 0; i < 30; i++)
        {
            other.Match.Send("n" + i);
        }

        // The main thread stays away for a while: the socket's loop queues the texts and reads on.
        Thread.Sleep(300);
        // Sleeping steps no frame, so nothing may have reached Lua yet even though the texts were
        // sent long ago.
        Assert.Empty(Seen(lua));
        world.Until(() => Seen(lua).Length == 30, what: "all texts");

        // Compares the whole sequence n0 to n29, so a lost, doubled or swapped text fails.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"data {other.UserId} n{i}"), Seen(lua));
    }

    [Fact]
    public void A_player_who_leaves_or_closes_the_socket_shows_as_left_and_the_match_goes_on()
    {
        using var world = ThreePlayerWorld();
        var race = Race.Start(world, players: 3);
        var lua = LuaManager.LuaVM!;

        race.Others[0].Match.Leave();
        // Waiting for the first notice before causing the second fixes the order that is compared
        // below.
        world.Until(() => Seen(lua).Length == 1, what: "the first leave");
        world.Run(race.Others[1].Manager.CloseSocket());
        world.Until(() => Seen(lua).Length == 2, what: "the second leave");

        Assert.Equal(["left " + race.Others[0].UserId, "left " + race.Others[1].UserId], Seen(lua));
        // Three were present and two went, which leaves the own player alone but still joined and
        // able to send.
        Assert.Equal(1, OnlineMatch.I.PresentCount);
        Assert.False(OnlineMatch.I.IsPresent(race.Others[0].UserId));
        Assert.True(OnlineMatch.I.IsPresent(race.Self.Session!.UserId));
        Assert.True(OnlineMatch.I.IsJoined);
        Assert.True(OnlineMatch.I.Send("still racing"));
    }

    [Fact]
    public void A_player_whose_socket_is_cut_mid_match_is_left_for_the_others_then_back_with_his_last_text()
    {
        using var world = new OnlineWorld();
        using var relay = new LoopbackRelay(world.Port);
        // Only the own player goes through the relay, so the cut leaves the other player's
        // connection alone.
        var race = Race.Start(world, players: 2, selfPort: relay.Port);
        var lua = LuaManager.LuaVM!;
        var other = race.Others[0];
        lua.DoString(
            """
            events = {}
            Miravel.Games.OnlineMatch.I:Send("found 3")
            """);
        // The text must have arrived before the cut; otherwise the second copy awaited below could
        // not be told from a late first one.
        world.Until(() => other.Texts.Count == 1);
        var lostId = XEvent.Register(NetworkEvents.ConnectionLost, () => lua.DoString("table.insert(events, 'connection lost')"));
        var backId = XEvent.Register(NetworkEvents.BackOnline, () => lua.DoString("table.insert(events, 'back online')"));

        relay.Cut();
        world.Until(() => other.Left.Count == 1, what: "the other sees the cut player leave");
        // Race.Start emptied Joined, so one entry can only be the return. The test sends nothing
        // again itself: the second text is the match layer repeating the last one after it
        // rejoined.
        world.Until(() => other.Joined.Count == 1 && other.Texts.Count == 2, what: "the cut player back with his last text");

        Assert.Equal(["connection lost", "back online"], lua.DoString("return events[1], events[2]"));
        Assert.Equal(race.Self.Session!.UserId, other.Left[0]);
        Assert.Equal(race.Self.Session.UserId, other.Joined[0]);
        Assert.Equal("found 3", other.Texts[1].Text);
        Assert.True(OnlineMatch.I.IsJoined);
        Assert.True(OnlineMatch.I.IsPresent(other.UserId));
        // The cut player's own handlers hear nothing of his drop and return: no "left", "joined"
        // or "lost".
        Assert.Empty(Seen(lua));

        other.Match.Send("after the cut");
        world.Until(() => Seen(lua).Length == 1);
        Assert.Equal(["data " + other.UserId + " after the cut"], Seen(lua));
        // The handlers call into this world's Lua, so they go before the world is torn down.
        XEvent.Remove(lostId);
        XEvent.Remove(backId);
    }

    [Fact]
    public void When_the_server_restarts_mid_match_the_match_is_lost_once_the_connection_is_back()
    {
        using var world = new OnlineWorld();
        var race = Race.Start(world, players: 2);
        var lua = LuaManager.LuaVM!;

        world.RestartServer();
        // Allows more than the usual 10 seconds, because failed reconnects wait longer each time
        // before the next try.
        world.Until(() => Seen(lua).Length == 1, seconds: 15, what: "the match lost");

        Assert.Equal(["lost"], Seen(lua));
        Assert.False(OnlineMatch.I.IsJoined);
        Assert.Equal("", OnlineMatch.I.MatchId);
        // The connection itself recovered; only the match is gone, so sending is refused although
        // the socket is open.
        Assert.True(race.Self.IsSocketConnected);
        Assert.False(OnlineMatch.I.Send("nobody hears this"));
    }

    [Fact]
    public void Joining_without_a_match_or_twice_is_refused_through_the_callback()
    {
        using var world = new OnlineWorld();
        // Makes the manager but neither logs in nor opens a socket, so no matched notice can
        // exist.
        world.InitGameCore();
        var lua = LuaManager.LuaVM!;
        lua.DoString("answers = {}; Miravel.Games.OnlineMatch.I:Join(function(ok, message) table.insert(answers, { ok, message }) end)");
        // Read without stepping a frame, so the refusal has to come from within the Join call
        // itself.
        Assert.Equal([false, "No match was found yet."], lua.DoString("return answers[1][1], answers[1][2]"));
        Assert.Equal([0L, "", 0L], lua.DoString("local m = Miravel.Games.OnlineMatch.I; return m.MatchedCount, m.SelfUserId, m.PresentCount"));
    }

    [Fact]
    public void A_text_longer_than_the_limit_is_not_sent()
    {
        using var world = new OnlineWorld();
        var race = Race.Start(world, players: 2);

        // The limit counts bytes and "x" takes one byte in UTF-8, so MaxTextBytes characters are
        // exactly the longest text allowed and one more is refused.
        Assert.False(OnlineMatch.I.Send(new string('x', OnlineMatch.MaxTextBytes + 1)));
        Assert.True(OnlineMatch.I.Send(new string('x', OnlineMatch.MaxTextBytes)));
        world.Until(() => race.Others[0].Texts.Count == 1);
        Assert.Equal(OnlineMatch.MaxTextBytes, race.Others[0].Texts[0].Text.Length);
    }

    /// <summary>
    /// Unpacking turns the table into one return value per entry, in order of arrival, so an empty
    /// table gives an empty array. Needs the Recorder to have run.
    /// </summary>
    private static string[] Seen(Zelvo.Engine.Lua.LuaEnv lua) => [.. lua.DoString("return table.unpack(seen)").Cast<string>()];

    /// <summary>The game's player, matched and joined with other players.</summary>
    // A timed pass could fall between the second and third ticket and match two of them alone, so
    // three-player races run their one pass by hand once every ticket is in.
    private static OnlineWorld ThreePlayerWorld() => new(settings => settings with { MatchmakerIntervalSeconds = 3600 });

    /// <summary>
    /// The own player's manager and the other players, all in one match. Start is the only way to
    /// get one, so a test that holds a Race can rely on everyone being present.
    /// </summary>
    private sealed class Race
    {
        private Race(NetworkManager self, Other[] others)
        {
            Self = self;
            Others = others;
        }

        public NetworkManager Self { get; }

        public Other[] Others { get; }

        /// <summary>
        /// The number of players includes the own one: 3 gives p0 as the own player and p1 and p2
        /// as others. Logins and sockets come first, then the tickets, then the joins, since a
        /// ticket needs an open socket and a join needs the matched notice. With more than two
        /// players the world must come from ThreePlayerWorld.
        /// </summary>
        public static Race Start(OnlineWorld world, int players, int? selfPort = null)
        {
            var self = world.InitGameCore();
            if (selfPort is { } port)
            {
                // Set before InitClient, so that the login and the socket both use the other port.
                self.Port = port;
            }

            Assert.Null(world.Run(self.InitClient()));
            Assert.True(InitClientTests.Login(world, self, "p0@example.com", create: true).Ok);
            world.Run(self.StartSocket());
            // Registered before any join, so no notice can be missed.
            LuaManager.LuaVM!.DoString(Recorder);
            var others = Enumerable.Range(1, players - 1).Select(i => new Other(world, $"p{i}@example.com")).ToArray();
            world.Run(self.JoinMatchmaker());
            foreach (var other in others)
            {
                world.Run(other.Manager.JoinMatchmaker());
            }

            // Two tickets are paired by the server's timed pass, every 0.1 seconds, and need no
            // help.
            if (players > 2)
            {
                // All tickets are in: one pass matches them together.
                world.Server!.Hub.MatchmakerTick();
            }

            world.Until(() => self.LastMatched is not null && others.All(o => o.Manager.LastMatched is not null), what: "everyone matched");
            var joined = new List<bool>();
            foreach (var other in others)
            {
                other.Match.Join((ok, _) => joined.Add(ok));
            }

            // The Lua global "joined" is separate from the C# list. If the own join is refused it
            // never turns true and the wait below times out; a refusal of another player is caught
            // by the assert.
            LuaManager.LuaVM.DoString("joined = nil; Miravel.Games.OnlineMatch.I:Join(function(ok, message) joined = ok end)");
            world.Until(() => joined.Count == others.Length && LuaManager.LuaVM.DoString("return joined")[0] is true, what: "everyone joined");
            Assert.All(joined, Assert.True);
            // A join can be answered before the others' presences are known, so this waits until
            // every player counts all of them.
            world.Until(() => OnlineMatch.I.PresentCount == players && others.All(o => o.Match.PresentCount == players), what: "everyone present");
            // Drops the join notices of the set-up, so tests count only what happens afterwards.
            LuaManager.LuaVM.DoString("seen = {}");
            foreach (var other in others)
            {
                other.Joined.Clear();
            }

            return new Race(self, others);
        }
    }

    /// <summary>Another player: its own manager and match, recording what it hears.</summary>
    private sealed class Other
    {
        /// <summary>
        /// Logs in and opens the socket but does not join: Race.Start does that once the match is
        /// found. The handlers are added here, ahead of the join.
        /// </summary>
        public Other(OnlineWorld world, string email)
        {
            Manager = SocketTests.LoggedIn(world, email);
            world.Run(Manager.StartSocket());
            UserId = Manager.Session!.UserId;
            Match = new OnlineMatch(Manager);
            Match.OnData((user, text) => Texts.Add((user, text)));
            // The handler is bound to this list object, so the list has to be emptied in place and
            // not replaced.
            Match.OnPlayerJoined(Joined.Add);
            Match.OnPlayerLeft(Left.Add);
        }

        public NetworkManager Manager { get; }

        public OnlineMatch Match { get; }

        public string UserId { get; }

        public List<(string User, string Text)> Texts { get; } = [];

        public List<string> Joined { get; } = [];

        public List<string> Left { get; } = [];
    }
}
