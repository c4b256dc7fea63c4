/*
 * Builds signed tokens for an account and checks them when they come back. Issue signs one token
 * per kind, each with its own key and lifetime; Verify repeats the signature over the received
 * text and reads the claims only if it matches. Both sides rely on the same encoded header, the
 * same key choice and the same unpadded Base64 form, so a change to one must be made to the other.
 * Nothing is stored per token: validity rests on the signature and the expiry alone.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Miravel.DevServer.Accounts;

namespace Miravel.DevServer.Tokens;

/// <summary>Issues and verifies the HS256 session and refresh tokens.</summary>
/// <remarks>
/// The client decodes the payload itself (claims "uid", "usn", "exp", "iat", "vrs"), reads whole
/// numbers as 32-bit, and drops backslashes from claim strings: times stay below 2038 and strings
/// are written without needless escapes.
/// </remarks>
internal sealed class TokenIssuer
{
    private const string Header = """{"alg":"HS256","typ":"JWT"}""";

    /// <summary>
    /// Sign writes this text and Verify demands exactly it, so a token cannot choose another
    /// algorithm through its header.
    /// </summary>
    private static readonly string sEncodedHeader = Base64Url(Encoding.UTF8.GetBytes(Header));
    private static readonly JsonSerializerOptions sRelaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly byte[] mSessionKey;
    private readonly byte[] mRefreshKey;
    private readonly TimeProvider mTime;
    private readonly int mSessionSeconds;
    private readonly int mRefreshSeconds;

    public TokenIssuer(byte[] sessionKey, byte[] refreshKey, TimeProvider time, int sessionSeconds, int refreshSeconds)
    {
        // A lifetime below one second would give a token that is already expired when issued.
        ArgumentOutOfRangeException.ThrowIfLessThan(sessionSeconds, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(refreshSeconds, 1);
        mSessionKey = sessionKey;
        mRefreshKey = refreshKey;
        mTime = time;
        mSessionSeconds = sessionSeconds;
        mRefreshSeconds = refreshSeconds;
    }

    public (string Token, string RefreshToken) Issue(Account account, IReadOnlyDictionary<string, string> vars)
        => (Sign(account, vars, TokenKind.Session), Sign(account, vars, TokenKind.Refresh));

    /// <summary>The claims of a token signed with the kind's key and not yet expired; null otherwise.</summary>
    public TokenClaims? Verify(string? token, TokenKind kind)
    {
        // The length is limited before any splitting or hashing is done.
        if (string.IsNullOrEmpty(token) || token.Length > 8192)
        {
            return null;
        }

        var parts = token.Split('.');
        if (parts.Length != 3 || !string.Equals(parts[0], sEncodedHeader, StringComparison.Ordinal))
        {
            return null;
        }

        // The hash covers the encoded text as received, so no claim is parsed before the signature
        // has been checked.
        var expected = HMACSHA256.HashData(Key(kind), Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        var given = FromBase64Url(parts[2]);
        // The comparison time does not depend on where the bytes differ; a signature of another
        // length simply compares as unequal.
        if (given is null || !CryptographicOperations.FixedTimeEquals(expected, given))
        {
            return null;
        }

        var payload = FromBase64Url(parts[1]);
        JsonObject? claims;
        try
        {
            claims = payload is null ? null : JsonNode.Parse(payload) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }

        // Signed by us, so a payload of another shape cannot happen; refused all the same.
        if (claims is null
            || !TryRead(claims, "exp", out long exp)
            || !TryRead(claims, "uid", out string? uid)
            || !TryRead(claims, "usn", out string? usn)
            || exp <= mTime.GetUtcNow().ToUnixTimeSeconds())
        {
            return null;
        }

        var vars = new Dictionary<string, string>(StringComparer.Ordinal);
        // Vars are optional: without "vrs" the token still verifies with an empty dictionary, and
        // entries that are not strings are skipped.
        if (claims["vrs"] is JsonObject vrs)
        {
            foreach (var (name, value) in vrs)
            {
                if (value is JsonValue text && text.TryGetValue<string>(out var s))
                {
                    vars[name] = s;
                }
            }
        }

        return new TokenClaims(uid!, usn!, exp, vars);
    }

    /// <summary>
    /// False when the claim is missing, is JSON null or does not convert to T, such as a quoted
    /// number read as a long.
    /// </summary>
    private static bool TryRead<T>(JsonObject claims, string name, out T? value)
    {
        value = default;
        return claims[name] is JsonValue node && node.TryGetValue(out value) && value is not null;
    }

    private string Sign(Account account, IReadOnlyDictionary<string, string> vars, TokenKind kind)
    {
        var now = mTime.GetUtcNow().ToUnixTimeSeconds();
        var lifetime = kind == TokenKind.Session ? mSessionSeconds : mRefreshSeconds;
        // The fresh "tid" makes two tokens for the same account and second differ. The expiry is
        // added as a long and then capped: 1,700,000,000 plus 500,000,000 becomes 2,147,483,647.
        // Verify refuses from that second on, so a 60-second token issued at 1000 still passes at
        // 1059 and fails at 1060.
        var claims = new JsonObject
        {
            ["tid"] = Guid.NewGuid().ToString(),
            ["uid"] = account.Id,
            ["usn"] = account.Username,
            ["exp"] = Math.Min(now + lifetime, int.MaxValue),
            ["iat"] = now,
        };
        if (vars.Count > 0)
        {
            var vrs = new JsonObject();
            foreach (var (name, value) in vars)
            {
                vrs[name] = value;
            }

            claims["vrs"] = vrs;
        }

        var body = sEncodedHeader + "." + Base64Url(Encoding.UTF8.GetBytes(claims.ToJsonString(sRelaxed)));
        return body + "." + Base64Url(HMACSHA256.HashData(Key(kind), Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>
    /// Every kind other than Session gets the refresh key, so a new kind would share it unless it
    /// is added here and to the lifetime choice in Sign.
    /// </summary>
    private byte[] Key(TokenKind kind) => kind == TokenKind.Session ? mSessionKey : mRefreshKey;

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        var standard = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding that Base64Url trimmed. A 32-byte signature has 43 characters,
        // remainder 3, so one "=" is added. Remainder 1 cannot occur in valid Base64; it is left
        // alone and ends as null through the FormatException.
        standard += (standard.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        try
        {
            return Convert.FromBase64String(standard);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
