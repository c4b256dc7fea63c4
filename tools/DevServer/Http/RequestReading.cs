using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Miravel.DevServer.Http;

/// <summary>Reads what the client sends: raw bodies (it sets no Content-Type) and its two kinds of credentials.</summary>
internal static class RequestReading
{
    /// <summary>Largest body accepted; the client's calls send well under a kilobyte.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>The body as a JSON node; null when it is empty, too large or not JSON.</summary>
    public static async Task<JsonNode?> ReadJsonAsync(HttpRequest request, CancellationToken ct)
    {
        if (request.ContentLength > MaxBodyBytes)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        if (buffer.Length == 0)
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(buffer.ToArray());
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The user name of "Authorization: Basic base64(key:)", which carries the server key.</summary>
    public static string? BasicUser(HttpRequest request)
    {
        if (!AuthenticationHeaderValue.TryParse(request.Headers.Authorization, out var header)
            || !string.Equals(header.Scheme, "Basic", StringComparison.OrdinalIgnoreCase)
            || header.Parameter is null)
        {
            return null;
        }

        try
        {
            var text = Encoding.UTF8.GetString(Convert.FromBase64String(header.Parameter));
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            return colon < 0 ? text : text[..colon];
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>The token of "Authorization: Bearer ...".</summary>
    public static string? BearerToken(HttpRequest request)
        => AuthenticationHeaderValue.TryParse(request.Headers.Authorization, out var header)
           && string.Equals(header.Scheme, "Bearer", StringComparison.OrdinalIgnoreCase)
            ? header.Parameter
            : null;

    /// <summary>A string member of a JSON object, or null.</summary>
    public static string? String(JsonNode? body, string name)
        => body is JsonObject obj && obj[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>The string members of a "vars" object; other values are skipped.</summary>
    public static Dictionary<string, string> Vars(JsonNode? body)
    {
        var vars = new Dictionary<string, string>(StringComparer.Ordinal);
        if (body is JsonObject obj && obj["vars"] is JsonObject given)
        {
            foreach (var (name, value) in given)
            {
                if (value is JsonValue text && text.TryGetValue<string>(out var s))
                {
                    vars[name] = s;
                }
            }
        }

        return vars;
    }
}
