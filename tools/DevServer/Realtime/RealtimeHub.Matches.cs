/*
 * Handles the match messages of a socket: join, leave and data relay. Matches are kept in two
 * maps, by id and by token, and the message handlers use them under mGate, which also puts the
 * frames they send in one order. Membership is recorded twice, in the match's Members and in the
 * socket's Matches, and Join and Leave change both together. A match goes away when its last
 * member leaves, or through DropAbandonedMatches while it has no members.
 */
using System.Text.Json;

namespace Miravel.DevServer.Realtime;

/// <summary>Relayed matches: joins by the matchmaker's token or the match id, leaves, presence events, data relay.</summary>
internal sealed partial class RealtimeHub
{
    /// <summary>Largest "data" string relayed: base64 of 4 KiB, ample for progress messages.</summary>
    public const int MaxDataChars = 4 * 1024 * 4 / 3 + 4;

    /// <summary>How long a match nobody has joined waits for its players.</summary>
    private const long UnjoinedMatchLifetimeMs = 60_000;

    /// <summary>
    /// Holds the same RelayMatch objects as mMatchesByToken, so a match must be removed from both,
    /// as Drop does.
    /// </summary>
    private readonly Dictionary<string, RelayMatch> mMatches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RelayMatch> mMatchesByToken = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds the socket to a match and replies with those present, then tells the others. A repeated
    /// join gets the same kind of reply but sends no event.
    /// </summary>
    private void Join(SocketConnection from, string? cid, JsonElement join)
    {
        var token = ReadString(join, "token");
        var matchId = ReadString(join, "match_id");
        lock (mGate)
        {
            RelayMatch? match;
            // A token takes precedence: when one is given, match_id is ignored, even if the token
            // is unknown.
            if (token is not null)
            {
                if (!mMatchesByToken.TryGetValue(token, out match))
                {
                    from.Send(Frame.Error(cid, RealtimeErrors.MatchJoinRejected, "Invalid match token"));
                    return;
                }
            }
            else if (matchId is null || !mMatches.TryGetValue(matchId, out match))
            {
                from.Send(Frame.Error(cid, RealtimeErrors.MatchNotFound, "Match not found"));
                return;
            }

            var self = from.Self;
            // Knowing the token or id is not enough; the user must be one of those the match was
            // made for.
            if (!match.MatchedUsers.Contains(self.UserId))
            {
                from.Send(Frame.Error(cid, RealtimeErrors.MatchJoinRejected, "Match join rejected"));
                return;
            }

            if (match.Members.Exists(m => m.Connection == from))
            {
                from.Send(MatchReply(cid, match, self));
                return;
            }

            // The same user back on a new socket: the old presence leaves first, in its own event,
            // since the client keys presences by user id.
            var stale = match.Members.FindIndex(m => m.Presence.UserId == self.UserId);
            if (stale >= 0)
            {
                // The match must stay in the maps even if this empties it, because the new socket
                // joins it just below. Without the false, a lone player who reconnects would end
                // up in a match nobody can find.
                Leave(match, match.Members[stale].Connection, dropWhenEmpty: false);
            }

            // Checked after the old presence has left, so in a match of four a returning player
            // sees three members and gets back in.
            if (match.Members.Count >= MatchmakerGrouping.MaxPlayers)
            {
                from.Send(Frame.Error(cid, RealtimeErrors.MatchJoinRejected, "Match is full"));
                return;
            }

            // Added before the reply is built, so "size" counts the newcomer: the second player to
            // join reads 2, with one entry in "presences".
            match.Members.Add((self, from));
            from.Matches.Add(match.Id);
            from.Send(MatchReply(cid, match, self));
            SendToOthers(match, from, PresenceEvent(match.Id, "joins", self));
        }
    }

    private void Leave(SocketConnection from, string? cid, JsonElement leave)
    {
        var matchId = ReadString(leave, "match_id");
        lock (mGate)
        {
            if (matchId is not null && mMatches.TryGetValue(matchId, out var match))
            {
                Leave(match, from);
            }

            // Acknowledged even when the match is unknown or the socket was not in it, so leaving
            // twice does no harm.
            from.Send(Frame.Ack(cid));
        }
    }

    /// <summary>Takes a socket out of a match, tells the rest, and drops the match once empty.</summary>
    private void Leave(RelayMatch match, SocketConnection connection, bool dropWhenEmpty = true)
    {
        // Takes no lock itself; both callers here hold mGate.
        var index = match.Members.FindIndex(m => m.Connection == connection);
        if (index < 0)
        {
            return;
        }

        var presence = match.Members[index].Presence;
        match.Members.RemoveAt(index);
        connection.Matches.Remove(match.Id);
        // The presence was copied before removal, since the event still has to name who left.
        SendToOthers(match, connection, PresenceEvent(match.Id, "leaves", presence));
        if (dropWhenEmpty && match.Members.Count == 0)
        {
            Drop(match);
        }
    }

    /// <summary>
    /// Passes one message from a member to the other members, or to those it lists. It sends no
    /// reply, and a refused message is dropped silently.
    /// </summary>
    private void Relay(SocketConnection from, JsonElement send)
    {
        var matchId = ReadString(send, "match_id");
        if (matchId is null)
        {
            return;
        }

        // Data of another kind than string counts as absent; the message still goes out, without
        // it.
        var hasData = send.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.String;
        // The raw text includes the two quotes, hence the + 2. The limit is 16384 / 3 + 4 = 5465
        // characters, and 4096 bytes need 5464 in base64. Escape sequences count at their written
        // length.
        if (hasData && data.GetRawText().Length > MaxDataChars + 2)
        {
            return;
        }

        // The "or" belongs to the pattern, so this reads as found and (String or Number), not as
        // (found and String) or Number.
        var hasOpCode = send.TryGetProperty("op_code", out var opCode) && opCode.ValueKind is JsonValueKind.String or JsonValueKind.Number;
        HashSet<string>? only = null;
        if (send.TryGetProperty("presences", out var filter) && filter.ValueKind == JsonValueKind.Array && filter.GetArrayLength() > 0)
        {
            // A missing or empty list leaves "only" null, which means everyone. A list with no
            // usable session id gives an empty set, which reaches nobody.
            only = filter.EnumerateArray().Select(p => ReadString(p, "session_id")).OfType<string>().ToHashSet(StringComparer.Ordinal);
        }

        lock (mGate)
        {
            // Data from a socket outside the match is dropped without a word: an error push would
            // reach the client as a socket error, not as the answer to anything.
            if (!mMatches.TryGetValue(matchId, out var match) || !match.Members.Exists(m => m.Connection == from))
            {
                return;
            }

            // The sender's data string and op code go out exactly as they came in.
            var frame = Frame.Build(null, "match_data", json =>
            {
                json.WriteStartObject();
                json.WriteString("match_id", match.Id);
                json.WritePropertyName("presence");
                from.Self.Write(json);
                if (hasOpCode)
                {
                    json.WritePropertyName("op_code");
                    json.WriteRawValue(opCode.GetRawText(), skipInputValidation: true);
                }

                if (hasData)
                {
                    json.WritePropertyName("data");
                    json.WriteRawValue(data.GetRawText(), skipInputValidation: true);
                }

                json.WriteEndObject();
            });
            foreach (var (presence, connection) in match.Members)
            {
                // The sender is skipped even if its own session id is in the list.
                if (connection != from && (only is null || only.Contains(presence.SessionId)))
                {
                    connection.Send(frame);
                }
            }
        }
    }

    /// <summary>Drops empty matches whose players are all gone, or that waited too long for a first join.</summary>
    private void DropAbandonedMatches()
    {
        // Takes no lock itself but reads and changes the maps, so call it with mGate held.
        if (mMatches.Count == 0)
        {
            return;
        }

        // Compared by user id, not by socket, so a player who reconnected still counts as online.
        var online = mConnections.Select(c => c.Self.UserId).ToHashSet(StringComparer.Ordinal);
        var now = Environment.TickCount64;
        // The copy lets Drop remove entries while the loop runs.
        foreach (var match in mMatches.Values.ToList())
        {
            // A match with a member is kept at any age. An empty one goes once it is more than
            // 60,000 ms old, or sooner when none of its matched users is online.
            if (match.Members.Count == 0
                && (now - match.CreatedAt > UnjoinedMatchLifetimeMs || !match.MatchedUsers.Overlaps(online)))
            {
                Drop(match);
            }
        }
    }

    private void Drop(RelayMatch match)
    {
        mMatches.Remove(match.Id);
        mMatchesByToken.Remove(match.Token);
    }

    private static void SendToOthers(RelayMatch match, SocketConnection except, string frame)
    {
        foreach (var (_, connection) in match.Members)
        {
            if (connection != except)
            {
                connection.Send(frame);
            }
        }
    }

    private static string MatchReply(string? cid, RelayMatch match, Presence self) => Frame.Build(cid, "match", json =>
    {
        json.WriteStartObject();
        json.WriteString("match_id", match.Id);
        json.WriteBoolean("authoritative", false);
        json.WriteString("label", "");
        json.WriteNumber("size", match.Members.Count);
        json.WritePropertyName("self");
        self.Write(json);
        json.WritePropertyName("presences");
        json.WriteStartArray();
        foreach (var (presence, _) in match.Members)
        {
            // Skips the receiver by session id, as "self" already names it.
            if (presence.SessionId != self.SessionId)
            {
                presence.Write(json);
            }
        }

        json.WriteEndArray();
        json.WriteEndObject();
    });

    /// <summary>
    /// The kind becomes the member name, "joins" or "leaves", and its array holds exactly one
    /// presence. The null cid marks the frame as a push.
    /// </summary>
    private static string PresenceEvent(string matchId, string kind, Presence presence) => Frame.Build(null, "match_presence_event", json =>
    {
        json.WriteStartObject();
        json.WriteString("match_id", matchId);
        json.WritePropertyName(kind);
        json.WriteStartArray();
        presence.Write(json);
        json.WriteEndArray();
        json.WriteEndObject();
    });
}
