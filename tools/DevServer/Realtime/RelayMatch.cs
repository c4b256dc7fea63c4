namespace Miravel.DevServer.Realtime;

/// <summary>A relayed match made by the matchmaker: who may join, and who is in it.</summary>
/// <remarks>Guarded by the hub's lock, like everything of the realtime side.</remarks>
internal sealed class RelayMatch(string id, string token, IReadOnlySet<string> matchedUsers, long createdAt)
{
    public string Id { get; } = id;

    /// <summary>The matchmaker's join token of this match.</summary>
    public string Token { get; } = token;

    /// <summary>User ids the matchmaker put in it; no one else may join.</summary>
    public IReadOnlySet<string> MatchedUsers { get; } = matchedUsers;

    public long CreatedAt { get; } = createdAt;

    /// <summary>Who is in it now, in join order.</summary>
    public List<(Presence Presence, SocketConnection Connection)> Members { get; } = [];
}
