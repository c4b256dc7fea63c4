/*
 * Checks how waiting tickets are grouped, using a compact text notation for both input and result.
 * Parse turns each ticket into a tuple, MatchmakerGrouping.Form reads it through two selectors,
 * and the groups are joined back into text. Ticket order matters, both in the input and in the
 * expected string.
 */
using Miravel.DevServer.Realtime;

namespace Miravel.DevServer.Tests;

/// <summary>Which waiting tickets form matches, by their counts.</summary>
public sealed class MatchmakerGroupingTests
{
    // Tickets as "user:min-max[xmultiple]"; groups as user lists joined by "|".
    [Theory]
    [InlineData("a:2-4", "")]
    [InlineData("a:2-4 b:2-4", "ab")]
    [InlineData("a:2-4 b:2-4 c:2-4 d:2-4 e:2-4", "abcd")]
    [InlineData("a:2-2 b:2-4 c:2-4", "ab")]
    [InlineData("a:3-4 b:2-4", "")]
    [InlineData("a:3-4 b:2-2 c:2-4", "bc")]
    [InlineData("a:2-4 a:2-4 b:2-4", "ab")]
    [InlineData("a:2-4 a:2-4", "")]
    [InlineData("a:2-8 b:2-8 c:2-8 d:2-8 e:2-8 f:2-8", "abcd|ef")]
    [InlineData("a:2-4x2 b:2-4 c:2-4", "ab")]
    [InlineData("a:2-4x3 b:2-4 c:2-4 d:2-4", "abc")]
    [InlineData("a:4-4 b:2-4 c:2-4", "bc")]
    public void GroupsFollowTheTicketsCounts(string tickets, string expected)
    {
        var waiting = tickets.Split(' ').Select(Parse).ToList();

        // No group exceeds four players, so six tickets of 2-8 give "abcd|ef". A multiple limits
        // the size further: with 2-4x3, four waiting tickets give "abc".
        var groups = MatchmakerGrouping.Form(waiting, t => t.User, t => (t.Min, t.Max, t.Multiple));

        // No groups join to an empty string, which is how the table writes "no match".
        Assert.Equal(expected, string.Join("|", groups.Select(g => string.Concat(g.Select(t => t.User)))));
    }

    private static (string User, int Min, int Max, int? Multiple) Parse(string ticket)
    {
        var (user, rest) = (ticket[..ticket.IndexOf(':')], ticket[(ticket.IndexOf(':') + 1)..]);
        // Splitting at both signs turns "2-4x3" into 2, 4 and 3. Without an x there are two parts
        // and the multiple is null.
        var parts = rest.Split('-', 'x');
        return (user, int.Parse(parts[0]), int.Parse(parts[1]), parts.Length > 2 ? int.Parse(parts[2]) : null);
    }
}
