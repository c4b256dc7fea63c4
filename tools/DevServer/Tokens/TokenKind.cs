namespace Miravel.DevServer.Tokens;

/// <summary>Which key signs a token: a session token never passes as a refresh token, nor the reverse.</summary>
internal enum TokenKind
{
    Session,
    Refresh,
}
