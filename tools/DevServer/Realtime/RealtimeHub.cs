using System.Text.Json;

namespace Miravel.DevServer.Realtime;

/// <summary>The realtime side: open sockets, the matchmaker's tickets and the relayed matches.</summary>
/// <remarks>
/// One lock guards all of it. Messages arrive on each socket's receive loop and the matchmaker
/// ticks on a pool thread; frames are queued to the sockets under the lock, which keeps every
/// socket's frames in the order the state changed. The load is a handful of developers, so one
/// lock is both enough and the simplest thing that keeps join replies ahead of match events.
/// </remarks>
internal sealed partial class RealtimeHub
{
    private readonly Lock mGate = new();
    private readonly HashSet<SocketConnection> mConnections = [];

    /// <summary>What the hub holds now; the load run checks that it all goes when the clients do.</summary>
    public (int Sockets, int Tickets, int Matches) Counts()
    {
        lock (mGate)
        {
            return (mConnections.Count, mTickets.Count, mMatches.Count);
        }
    }

    public void Connected(SocketConnection connection)
    {
        lock (mGate)
        {
            mConnections.Add(connection);
        }
    }

    /// <summary>A socket ended: its tickets go, and it leaves every match it was in.</summary>
    public void Disconnected(SocketConnection connection)
    {
        lock (mGate)
        {
            if (!mConnections.Remove(connection))
            {
                return;
            }

            mTickets.RemoveAll(t => t.Owner == connection);
            foreach (var matchId in connection.Matches.ToList())
            {
                if (mMatches.TryGetValue(matchId, out var match))
                {
                    Leave(match, connection);
                }
            }

            DropAbandonedMatches();
        }
    }

    /// <summary>Asks every socket to close; used when the server stops.</summary>
    public void CloseAll(string reason)
    {
        lock (mGate)
        {
            foreach (var connection in mConnections)
            {
                connection.Close(reason);
            }
        }
    }

    /// <summary>One text message from a socket.</summary>
    public void Handle(SocketConnection from, string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            from.Send(Frame.Error(null, RealtimeErrors.UnrecognizedPayload, "Could not parse message"));
            return;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                from.Send(Frame.Error(null, RealtimeErrors.UnrecognizedPayload, "Could not parse message"));
                return;
            }

            var cid = root.TryGetProperty("cid", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            // Readers check each member's JSON kind, so a malformed payload is refused, never thrown.
            Dispatch(from, cid, root);
        }
    }

    private void Dispatch(SocketConnection from, string? cid, JsonElement root)
    {
        if (root.TryGetProperty("matchmaker_add", out var add))
        {
            AddTicket(from, cid, add);
        }
        else if (root.TryGetProperty("matchmaker_remove", out var remove))
        {
            RemoveTicket(from, cid, remove);
        }
        else if (root.TryGetProperty("match_join", out var join))
        {
            Join(from, cid, join);
        }
        else if (root.TryGetProperty("match_leave", out var leave))
        {
            Leave(from, cid, leave);
        }
        else if (root.TryGetProperty("match_data_send", out var data))
        {
            Relay(from, data);
        }
        else
        {
            from.Send(Frame.Error(cid, RealtimeErrors.UnrecognizedPayload, "Unrecognized message"));
        }
    }

    private static string? ReadString(JsonElement obj, string name)
        => obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static int? ReadInt(JsonElement obj, string name)
        => obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : null;
}
