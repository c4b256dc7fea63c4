using System.Text.Json;

namespace Miravel.DevServer.Realtime;

/// <summary>A waiting matchmaker ticket of one socket, with the counts it accepts and its properties as received.</summary>
internal sealed record MatchmakerTicket(string Id, SocketConnection Owner, int MinCount, int MaxCount, int? CountMultiple,
    JsonElement? StringProperties, JsonElement? NumericProperties);
