/*
 * Calls functions of the online Lua modules directly, with no server or match involved. The
 * constructor starts the app and steps it until startup has finished, since the tests use the
 * process-wide Lua VM without a null check. Each test then sends a chunk of Lua source through the
 * Lua helper and compares the values the chunk returns, in order, with what C# expects.
 */
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Hosting;
using Zelvo.Lua;

namespace Zelvo.EndToEnd.Tests.Online;

/// <summary>The shipped online Lua modules' own rules, run in the shipped app's Lua host (headless).</summary>
public sealed class OnlineLuaTests : IDisposable
{
    private readonly ShippedAppHost mApp = new("zelvo-online-lua-");

    public OnlineLuaTests()
    {
        // Blocks until the startup line is logged, and gives up after 10,000 frames so that a
        // failed start cannot hang the run.
        mApp.Host.RunUntil(Started(), maxFrames: 10_000);
    }

    [Fact]
    public void Every_side_draws_the_same_three_different_groups_from_a_match_id_and_another_id_draws_others()
    {
        // The chunk returns five values, read below by index: the same id drawn twice, a seed, the
        // number of distinct draws, and the tiers of one draw. Using the joined groups as keys of
        // seen makes repeated draws collapse into one entry. The tier lookup relies on list and
        // list.tiers running in parallel.
        var draws = Lua(
            """
            local Race = require("Assets/Game/Lua/online/online_race")
            local list = require("Assets/Game/Lua/picture_groups")
            local function Draw(id) return table.concat(Race.DrawGroups(list, 3, Race.Seed(id)), ",") end
            local seen = {}
            for i = 1, 50 do seen[Draw("match-" .. i)] = true end
            local distinct = 0
            for _ in pairs(seen) do distinct = distinct + 1 end
            local tierOf = {}
            for i, id in ipairs(list) do tierOf[id] = list.tiers[i] end
            local tiers = {}
            for i, id in ipairs(Race.DrawGroups(list, 3, Race.Seed("3b91de33-fb46"))) do tiers[i] = tierOf[id] end
            return Draw("3b91de33-fb46"), Draw("3b91de33-fb46"), Race.Seed("a"), distinct, table.concat(tiers, ",")
            """);

        var groups = ((string)draws[0]!).Split(',');
        Assert.Equal(draws[0], draws[1]);
        Assert.Equal(3, groups.Distinct().Count());
        Assert.All(groups, g => Assert.InRange(int.Parse(g, System.Globalization.CultureInfo.InvariantCulture), 1, 45));
        Assert.Equal("1,2,3", draws[4]); // easier first, as a game on one's own draws them
        // Worked through: 0x811C9DC5 xor 0x61 is 0x811C9DA4, and that times 0x01000193, kept to 32
        // bits, is 0xE40C292C.
        Assert.Equal(0xE40C292CL, draws[2]); // 32-bit FNV-1a of "a"
        // Fifty ids can give at most 50 different draws; the lower bound leaves room for up to ten
        // chance repeats.
        Assert.InRange((long)draws[3]!, 40, 50);
    }

    [Fact]
    public void The_ranking_goes_by_score_then_found_then_name_so_every_side_ranks_alike()
    {
        var ranked = Lua(
            """
            local Race = require("Assets/Game/Lua/online/online_race")
            local players = {
              a = { id = "a", name = "Cleo", found = 9, score = 100 },
              b = { id = "b", name = "Ana", found = 9, score = 180 },
              c = { id = "c", name = "Bo", found = 10, score = 100 },
              d = { id = "d", name = "Ana", found = 9, score = 100 },
            }
            local names = {}
            for _, p in ipairs(Race.Ranking(players)) do names[#names + 1] = p.id end
            return table.concat(names, ",")
            """);

        // b leads on score; c beats the others at 100 with 10 found against 9; d and a tie on
        // both, so Ana comes before Cleo. The table is keyed by id and Lua walks such keys in no
        // set order, so only the sorting rules can produce this.
        Assert.Equal("b,c,d,a", ranked[0]);
    }

    [Theory]
    [InlineData("3|60|playing", "3 60 playing")]
    [InlineData("18|360|won", "18 360 won")]
    [InlineData("3|60", "nil")]
    [InlineData("-1|60|playing", "nil")]
    [InlineData("<b>|1|won", "nil")]
    public void A_progress_message_is_read_only_when_whole(string text, string read)
    {
        // A refused message gives nil, which the chunk turns into the word "nil" so that one
        // string comparison covers both outcomes. The refused rows lack the state, have a negative
        // count, or have a count that is no number.
        Assert.Equal(read, Lua(
            $"""
            local Net = require("Assets/Game/Lua/online/net")
            local found, score, state = Net.ParseProgress("{text}")
            if found == nil then return "nil" end
            return found .. " " .. score .. " " .. state
            """)[0]);
    }

    /// <summary>
    /// With no at sign the whole name is shown; when nothing stands before it, a question mark
    /// takes its place.
    /// </summary>
    [Theory]
    [InlineData("alpha.player@example.com", "alpha.player")]
    [InlineData("no-at-sign", "no-at-sign")]
    [InlineData("@example.com", "?")]
    [InlineData("", "?")]
    public void Other_players_are_shown_by_the_part_of_their_email_before_the_at(string userName, string shown) =>
        Assert.Equal(shown, Lua($"return require(\"Assets/Game/Lua/online/net\").ShownName(\"{userName}\")")[0]);

    /// <summary>
    /// The message is pasted unescaped between Lua quotes, so a new row must not contain a double
    /// quote or a backslash.
    /// </summary>
    [Theory]
    [InlineData("Invalid credentials.", "wrong_password")]
    [InlineData("Connection refused (127.0.0.1:7350)", "unreachable")]
    [InlineData("User account not found.", "unknown_account")]
    [InlineData("something else", "other")]
    public void A_failure_without_the_clients_kind_is_told_by_its_message(string message, string kind) =>
        Assert.Equal(kind, Lua($"return require(\"Assets/Game/Lua/online/net\").ErrorKind(\"{message}\")")[0]);

    public void Dispose() => mApp.Dispose();

    private static object?[] Lua(string chunk) => LuaManager.LuaVM!.DoString(chunk);

    private async Task Started()
    {
        // Searches the whole log on each pass, so a line written before the wait began still
        // counts. Awaiting the next frame hands control back to the host, which has to step for
        // startup to progress.
        while (!mApp.Log.Log.AllMessages.Any(m => m.StartsWith("app startup finish:", StringComparison.Ordinal)))
        {
            await EngineHost.Current.Frames.NextFrame();
        }
    }
}
