namespace Miravel.DevServer.Tokens;

/// <summary>What a verified token says.</summary>
internal sealed record TokenClaims(string UserId, string Username, long ExpiresAt, IReadOnlyDictionary<string, string> Vars);
