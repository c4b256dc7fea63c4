using Nakama;

namespace Miravel.Games;

public sealed partial class NetworkManager
{
    /// <summary>Raised on the main thread for each match data message the socket receives, of any match.</summary>
    internal event Action<IMatchState>? MatchStateReceived;

    /// <summary>Raised on the main thread for each presence change the socket receives, of any match.</summary>
    internal event Action<IMatchPresenceEvent>? MatchPresenceReceived;

    /// <summary>Joins the match of <paramref name="matched"/> (by its token, or its id for a server-run match).</summary>
    internal Task<IMatch> JoinMatch(IMatchmakerMatched matched) => OpenSocket().JoinMatchAsync(matched);

    /// <summary>Joins the match <paramref name="matchId"/> again (after the connection came back).</summary>
    internal Task<IMatch> JoinMatch(string matchId) => OpenSocket().JoinMatchAsync(matchId, null);

    /// <summary>Leaves the match <paramref name="matchId"/>.</summary>
    internal Task LeaveMatch(string matchId) => OpenSocket().LeaveMatchAsync(matchId);

    /// <summary>Sends <paramref name="data"/> (as UTF-8) to the match's other players.</summary>
    internal Task SendMatchState(string matchId, long opCode, string data) => OpenSocket().SendMatchStateAsync(matchId, opCode, data, null);

    private void DeliverMatchState(IMatchState state)
    {
        if (!mDisposed)
        {
            MatchStateReceived?.Invoke(state);
        }
    }

    private void DeliverMatchPresence(IMatchPresenceEvent presence)
    {
        if (!mDisposed)
        {
            MatchPresenceReceived?.Invoke(presence);
        }
    }
}
