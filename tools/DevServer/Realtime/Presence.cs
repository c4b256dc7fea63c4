using System.Text.Json;

namespace Miravel.DevServer.Realtime;

/// <summary>One user on one socket, as the client names it in matchmaker and match messages.</summary>
internal sealed record Presence(string UserId, string SessionId, string Username)
{
    public void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("user_id", UserId);
        json.WriteString("session_id", SessionId);
        json.WriteString("username", Username);
        json.WriteEndObject();
    }
}
