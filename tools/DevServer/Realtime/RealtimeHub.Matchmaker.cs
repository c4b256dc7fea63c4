/*
 * Keeps the waiting matchmaker tickets and turns them into relayed matches. Requests reach
 * AddTicket and RemoveTicket from the hub's dispatcher on a socket's receive loop, while
 * MatchmakerTick groups whatever is waiting at that moment. The ticket list and both match tables
 * are shared with the rest of the hub, so they are touched only under mGate. A matched ticket
 * leaves the list in the same locked step that registers its match and queues its notice.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Miravel.DevServer.Realtime;

/// <summary>The matchmaker: tickets in, matched notices out at each tick.</summary>
internal sealed partial class RealtimeHub
{
    /// <summary>Tickets one socket may have waiting at once.</summary>
    public const int MaxTicketsPerSocket = 3;

    /// <summary>
    /// Guarded by mGate. New tickets go to the end, so the list stays in order of arrival; a ticket
    /// leaves by being matched, by request or when its socket disconnects.
    /// </summary>
    private readonly List<MatchmakerTicket> mTickets = [];

    /// <summary>Forms what matches the waiting tickets allow and tells every matched socket.</summary>
    public void MatchmakerTick()
    {
        lock (mGate)
        {
            // Comes before the early return, so abandoned matches are cleared even when too few
            // tickets wait to form a group.
            DropAbandonedMatches();
            if (mTickets.Count < 2)
            {
                return;
            }

            // The loop below removes from mTickets, so the groups must not be a lazy query over
            // that list: changing a list while it is enumerated throws.
            var groups = MatchmakerGrouping.Form(mTickets, t => t.Owner.Self.UserId, t => (t.MinCount, t.MaxCount, t.CountMultiple));
            foreach (var group in groups)
            {
                // 24 random bytes give exactly 32 Base64 characters without padding; swapping +
                // and / makes the token usable in a URL.
                var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
                var users = group.Select(t => t.Owner.Self.UserId).ToHashSet(StringComparer.Ordinal);
                var match = new RelayMatch(Guid.NewGuid().ToString(), token, users, Environment.TickCount64);
                // Registered under both keys before any notice is queued, so no client holds a
                // token the hub does not know yet.
                mMatches.Add(match.Id, match);
                mMatchesByToken.Add(match.Token, match);
                foreach (var ticket in group)
                {
                    // Only the matched ticket goes; other tickets of the same socket keep waiting.
                    mTickets.Remove(ticket);
                    ticket.Owner.Send(MatchedNotice(ticket, group, token));
                }
            }
        }
    }

    private void AddTicket(SocketConnection from, string? cid, JsonElement add)
    {
        var query = ReadString(add, "query") ?? "*";
        var min = ReadInt(add, "min_count");
        var max = ReadInt(add, "max_count");
        var multiple = ReadInt(add, "count_multiple");
        string? refusal = null;
        // The first failing check decides the reply. These checks need only the request, so they
        // run outside the lock. ReadInt gives null for a missing or non-integer member: that
        // refuses min_count and max_count, but a null count_multiple passes, since null is not
        // below 1. So min 2, max 4 and no multiple is accepted, while min 3, max 2 is refused.
        if (query != "*")
        {
            refusal = "Only the query * is supported";
        }
        else if (min is not { } lo || lo < 2 || lo > MatchmakerGrouping.MaxPlayers)
        {
            refusal = "Invalid minimum count, must be 2 to 4";
        }
        else if (max is not { } hi || hi < lo)
        {
            refusal = "Invalid maximum count, must be at least the minimum count";
        }
        else if (multiple is < 1)
        {
            refusal = "Invalid count multiple, must be at least 1";
        }

        if (refusal is not null)
        {
            from.Send(Frame.Error(cid, RealtimeErrors.BadInput, refusal));
            return;
        }

        lock (mGate)
        {
            // Counts only tickets still waiting, so a match or a removal frees a place. Counting
            // and adding share one lock, which keeps the limit exact.
            if (mTickets.Count(t => t.Owner == from) >= MaxTicketsPerSocket)
            {
                from.Send(Frame.Error(cid, RealtimeErrors.BadInput, "Too many matchmaker tickets"));
                return;
            }

            var ticket = new MatchmakerTicket(Guid.NewGuid().ToString(), from, min!.Value, max!.Value, multiple,
                Properties(add, "string_properties"), Properties(add, "numeric_properties"));
            mTickets.Add(ticket);
            from.Send(Frame.Build(cid, "matchmaker_ticket", json =>
            {
                json.WriteStartObject();
                json.WriteString("ticket", ticket.Id);
                json.WriteEndObject();
            }));
        }
    }

    private void RemoveTicket(SocketConnection from, string? cid, JsonElement remove)
    {
        var id = ReadString(remove, "ticket");
        lock (mGate)
        {
            // The owner is compared too, so a socket can remove only its own tickets. A missing
            // id, or a ticket that was matched a moment earlier, removes nothing and gets the
            // error.
            var removed = mTickets.RemoveAll(t => t.Owner == from && t.Id == id);
            from.Send(removed > 0 ? Frame.Ack(cid) : Frame.Error(cid, RealtimeErrors.BadInput, "Matchmaker ticket not found"));
        }
    }

    /// <summary>
    /// The clone is needed because the ticket outlives the message: Handle disposes the parsed
    /// document once dispatch returns. The caller must have made sure that "add" is an object,
    /// which AddTicket's count checks do, as TryGetProperty throws on other kinds.
    /// </summary>
    private static JsonElement? Properties(JsonElement add, string name)
        => add.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Object ? value.Clone() : null;

    /// <summary>
    /// Has no cid because it answers no request. The users array holds the whole group, the
    /// receiver included, and "self" repeats the receiver's own entry.
    /// </summary>
    private static string MatchedNotice(MatchmakerTicket own, List<MatchmakerTicket> group, string token) => Frame.Build(null, "matchmaker_matched", json =>
    {
        json.WriteStartObject();
        json.WriteString("ticket", own.Id);
        json.WriteString("token", token);
        json.WritePropertyName("users");
        json.WriteStartArray();
        foreach (var ticket in group)
        {
            WriteUser(json, ticket);
        }

        json.WriteEndArray();
        json.WritePropertyName("self");
        WriteUser(json, own);
        json.WriteEndObject();
    });

    private static void WriteUser(Utf8JsonWriter json, MatchmakerTicket ticket)
    {
        json.WriteStartObject();
        json.WritePropertyName("presence");
        ticket.Owner.Self.Write(json);
        json.WritePropertyName("string_properties");
        WriteProperties(json, ticket.StringProperties);
        json.WritePropertyName("numeric_properties");
        WriteProperties(json, ticket.NumericProperties);
        json.WriteEndObject();
    }

    private static void WriteProperties(Utf8JsonWriter json, JsonElement? properties)
    {
        // Absent properties are written as an empty object, so the member is an object in every
        // notice.
        if (properties is { } given)
        {
            given.WriteTo(json);
        }
        else
        {
            json.WriteStartObject();
            json.WriteEndObject();
        }
    }
}
