namespace Miravel.DevServer.Realtime;

/// <summary>Forms matches from waiting tickets, oldest first.</summary>
/// <remarks>
/// Each still-waiting ticket in turn starts a group and takes later tickets of other users while
/// every member's counts still allow one more; a group forms when its size meets every member's
/// minimum, maximum and count multiple, trimmed from its youngest end when a multiple asks for it.
/// A user never shares a group with himself, even through tickets of two sockets.
/// </remarks>
internal static class MatchmakerGrouping
{
    /// <summary>Most players in a match of this game.</summary>
    public const int MaxPlayers = 4;

    public static List<List<T>> Form<T>(IReadOnlyList<T> waiting, Func<T, string> user, Func<T, (int Min, int Max, int? Multiple)> counts)
    {
        var groups = new List<List<T>>();
        var taken = new bool[waiting.Count];
        for (var i = 0; i < waiting.Count; i++)
        {
            if (taken[i])
            {
                continue;
            }

            var members = new List<int> { i };
            var users = new HashSet<string>(StringComparer.Ordinal) { user(waiting[i]) };
            var max = Math.Min(counts(waiting[i]).Max, MaxPlayers);
            for (var j = i + 1; j < waiting.Count && members.Count < max; j++)
            {
                var other = counts(waiting[j]);
                if (taken[j] || users.Contains(user(waiting[j])) || members.Count + 1 > other.Max)
                {
                    continue;
                }

                members.Add(j);
                users.Add(user(waiting[j]));
                max = Math.Min(max, other.Max);
            }

            for (var size = members.Count; size >= 2; size--)
            {
                if (Fits(members.Take(size).Select(m => counts(waiting[m])), size))
                {
                    foreach (var m in members.Take(size))
                    {
                        taken[m] = true;
                    }

                    groups.Add(members.Take(size).Select(m => waiting[m]).ToList());
                    break;
                }
            }
        }

        return groups;
    }

    private static bool Fits(IEnumerable<(int Min, int Max, int? Multiple)> members, int size)
        => members.All(c => size >= c.Min && size <= Math.Min(c.Max, MaxPlayers) && (c.Multiple is not { } m || size % m == 0));
}
