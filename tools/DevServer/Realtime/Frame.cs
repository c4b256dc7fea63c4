using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Miravel.DevServer.Realtime;

/// <summary>Writes one envelope: replies carry the request's "cid", pushes carry none.</summary>
internal static class Frame
{
    private static readonly JsonWriterOptions sOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>An envelope whose one payload member <paramref name="key"/> is written by <paramref name="body"/>.</summary>
    public static string Build(string? cid, string? key, Action<Utf8JsonWriter>? body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, sOptions))
        {
            json.WriteStartObject();
            if (cid is not null)
            {
                json.WriteString("cid", cid);
            }

            if (key is not null && body is not null)
            {
                json.WritePropertyName(key);
                body(json);
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string Ack(string? cid) => Build(cid, null, null);

    /// <summary>An error reply (with a cid) or push (without); the client shows only the message.</summary>
    public static string Error(string? cid, int code, string message) => Build(cid, "error", json =>
    {
        json.WriteStartObject();
        json.WriteNumber("code", code);
        json.WriteString("message", message);
        json.WriteEndObject();
    });
}
