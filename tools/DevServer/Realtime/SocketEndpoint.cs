using Miravel.DevServer.Http;

namespace Miravel.DevServer.Realtime;

/// <summary>"/ws": the realtime socket, opened with a valid session token only.</summary>
internal static class SocketEndpoint
{
    public static void Map(WebApplication app, ServerContext server, RealtimeHub hub)
    {
        app.Map("/ws", (Func<HttpContext, Task<IResult?>>)(async http =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
            {
                return ApiResults.Error(ApiResults.InvalidArgument, "Expected a WebSocket upgrade");
            }

            // The client puts the token in the query as it is; "status" and "lang" need nothing here.
            var claims = server.Tokens.Verify(http.Request.Query["token"], Tokens.TokenKind.Session);
            var account = claims is null ? null : server.Accounts.FindById(claims.UserId);
            if (account is null)
            {
                return ApiResults.Error(ApiResults.Unauthenticated, "Auth token invalid or expired.");
            }

            // No subprotocol: one client sends an empty offer, and none is spoken.
            using var socket = await http.WebSockets.AcceptWebSocketAsync();
            var connection = new SocketConnection(socket, hub, new Presence(account.Id, Guid.NewGuid().ToString(), account.Username));
            hub.Connected(connection);
            await connection.RunAsync();
            return null;
        }));
    }
}
