/*
 * Maps the four HTTP routes to handlers that share one ServerContext for accounts, tokens,
 * throttling and keys. Login and refresh want the server key as the Basic user name, and both end
 * in Tokens.Issue, which yields the session and refresh tokens. The account route needs a session
 * token, while the function route takes either that or the HTTP key. Handlers check credentials
 * first and return at the first refusal, with replies built by ApiResults.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Miravel.DevServer.Accounts;
using Miravel.DevServer.Realtime;
using Miravel.DevServer.Tokens;

namespace Miravel.DevServer.Http;

/// <summary>The HTTP API the game's client calls: email authenticate, session refresh, account, server functions.</summary>
internal static class ApiEndpoints
{
    /// <summary>
    /// Compared with the {id} route segment by ordinal equality, so letter case matters. Unlike the
    /// stats function, it answers a session holder too.
    /// </summary>
    public const string ProductionEnvFunction = "runtime.isProductionEnv";

    /// <summary>The dev server's own figures (sockets, tickets, matches, accounts, memory); HTTP key only.</summary>
    public const string StatsFunction = "devserver.stats";

    /// <summary>
    /// The lambdas capture server and hub, so requests all work on the same two objects.
    /// </summary>
    public static void Map(WebApplication app, ServerContext server, RealtimeHub hub)
    {
        // Typed as Func so the results are written, not taken for plain request delegates.
        app.MapPost("/v2/account/authenticate/email", (Func<HttpContext, Task<IResult>>)(http => AuthenticateEmailAsync(http, server)));
        app.MapPost("/v2/account/session/refresh", (Func<HttpContext, Task<IResult>>)(http => RefreshAsync(http, server)));
        app.MapGet("/v2/account", (Func<HttpContext, IResult>)(http => GetAccount(http, server)));
        app.MapMethods("/v2/rpc/{id}", ["GET", "POST"], (HttpContext http, string id) => RpcAsync(http, server, hub, id));
    }

    /// <summary>
    /// Logs in by email and password, or creates the account when the query says create=true. The
    /// order matters: key, input form, throttle, and only then the account store.
    /// </summary>
    private static async Task<IResult> AuthenticateEmailAsync(HttpContext http, ServerContext server)
    {
        // A missing or malformed header gives a null user name, which Matches treats as a
        // mismatch, so the body is not read without the key.
        if (!SecretComparer.Matches(RequestReading.BasicUser(http.Request), server.ServerKey))
        {
            return ApiResults.Error(ApiResults.Unauthenticated, "Server key invalid");
        }

        // An empty, oversized or non-JSON body comes back as null, and both strings below are then
        // null too.
        var body = await RequestReading.ReadJsonAsync(http.Request, http.RequestAborted);
        var email = RequestReading.String(body, "email");
        var password = RequestReading.String(body, "password");
        // The password is checked only when the email passes, so the reply names one problem.
        // Later lines use both values with "!", so these checks must refuse null.
        var refusal = CredentialRules.CheckEmail(email) ?? CredentialRules.CheckPassword(password);
        if (refusal is not null)
        {
            return ApiResults.Error(ApiResults.InvalidArgument, refusal);
        }

        // "true" in any letter case allows creation; an absent parameter or "1" means login only.
        var create = string.Equals(http.Request.Query["create"], "true", StringComparison.OrdinalIgnoreCase);
        string? username = http.Request.Query["username"];
        // A username that is given must pass even for a plain login, where it is otherwise unused.
        if (username is not null && CredentialRules.CheckUsername(username) is { } badName)
        {
            return ApiResults.Error(ApiResults.InvalidArgument, badName);
        }

        // Throttle, lookup and creation below all use this normalized form, so they agree on one
        // key per address.
        email = CredentialRules.NormalizeEmail(email!);
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // Runs before the password is looked at, so a locked caller gets 429 even with the right
        // one.
        if (server.Throttle.LockedFor(email, address) is { } wait && wait > TimeSpan.Zero)
        {
            // Rounded up so that a short wait never reads as zero: 0.2 s is shown as 1, 12.3 s as
            // 13.
            var seconds = Math.Ceiling(wait.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return ApiResults.Error(ApiResults.ResourceExhausted, $"Too many failed logins, try again in {seconds} s.");
        }

        var stored = server.Accounts.FindByEmail(email);
        var created = false;
        Account account;
        if (stored is not null)
        {
            if (!stored.PasswordMatches(password!))
            {
                server.Throttle.Failed(email, address);
                return ApiResults.Error(ApiResults.Unauthenticated, "Invalid credentials.");
            }

            account = stored.Account;
        }
        else if (!create)
        {
            // An unknown email counts as a failed login as well, so trying many addresses feeds
            // the throttle like wrong passwords do.
            server.Throttle.Failed(email, address);
            return ApiResults.Error(ApiResults.NotFound, "User account not found.");
        }
        else
        {
            // The lookup above and this call are separate steps, so another request may create the
            // account in between. The outcome decides, not the earlier lookup.
            var (outcome, made) = server.Accounts.Create(email, username ?? AccountStore.RandomUsername(), password!);
            switch (outcome)
            {
                // A name clash is no failed login, so the throttle is not told.
                case AccountStore.CreateOutcome.UsernameTaken:
                    return ApiResults.Error(ApiResults.AlreadyExists, "Username is already in use.");
                case AccountStore.CreateOutcome.EmailTaken:
                    // Another request created it first: this one is a login like any other.
                    stored = server.Accounts.FindByEmail(email)!;
                    // The password must match the account the other request made; "created" then
                    // stays false in the reply.
                    if (!stored.PasswordMatches(password!))
                    {
                        server.Throttle.Failed(email, address);
                        return ApiResults.Error(ApiResults.Unauthenticated, "Invalid credentials.");
                    }

                    account = stored.Account;
                    break;
                // The remaining outcome is taken as success, so a new CreateOutcome member for a
                // failure needs its own case above.
                default:
                    account = made!;
                    created = true;
                    break;
            }
        }

        // Reached only with a matching password or a new account, since the refusals above have
        // all returned.
        server.Throttle.Succeeded(email);
        var (token, refresh) = server.Tokens.Issue(account, RequestReading.Vars(body));
        return ApiResults.Ok(new JsonObject { ["created"] = created, ["token"] = token, ["refresh_token"] = refresh });
    }

    /// <summary>
    /// Trades a refresh token for a new pair of tokens. It needs the server key as login does, but
    /// no password.
    /// </summary>
    private static async Task<IResult> RefreshAsync(HttpContext http, ServerContext server)
    {
        if (!SecretComparer.Matches(RequestReading.BasicUser(http.Request), server.ServerKey))
        {
            return ApiResults.Error(ApiResults.Unauthenticated, "Server key invalid");
        }

        var body = await RequestReading.ReadJsonAsync(http.Request, http.RequestAborted);
        var claims = server.Tokens.Verify(RequestReading.String(body, "token"), TokenKind.Refresh);
        // The user is looked up again, so a token whose account is not in the store gets the same
        // 401 as a bad token.
        var account = claims is null ? null : server.Accounts.FindById(claims.UserId);
        if (account is null)
        {
            return ApiResults.Error(ApiResults.Unauthenticated, "Refresh token invalid or expired.");
        }

        var vars = RequestReading.Vars(body);
        // Vars in the request replace the old set as a whole; they are not merged. With none, or
        // with only non-string values, the set in the refresh token carries over. A non-null
        // account implies non-null claims, hence the "!".
        var (token, refresh) = server.Tokens.Issue(account, vars.Count > 0 ? vars : claims!.Vars);
        return ApiResults.Ok(new JsonObject { ["token"] = token, ["refresh_token"] = refresh });
    }

    private static IResult GetAccount(HttpContext http, ServerContext server)
    {
        var account = SessionAccount(http, server);
        if (account is null)
        {
            return ApiResults.Error(ApiResults.Unauthenticated, "Auth token invalid or expired.");
        }

        // Converted to UTC before the literal Z is added: 14:03:07.9 at +02:00 becomes T12:03:07Z.
        // The invariant culture keeps ":" from turning into a local time separator.
        var time = account.CreateTime.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        return ApiResults.Ok(new JsonObject
        {
            ["user"] = new JsonObject
            {
                ["id"] = account.Id,
                ["username"] = account.Username,
                ["lang_tag"] = "en",
                ["metadata"] = "{}",
                ["create_time"] = time,
                ["update_time"] = time,
                ["edge_count"] = 0,
            },
            ["email"] = account.Email,
            ["wallet"] = "{}",
        });
    }

    private static async Task<IResult> RpcAsync(HttpContext http, ServerContext server, RealtimeHub hub, string id)
    {
        // A function runs for a holder of the HTTP key or of a valid session.
        string? httpKey = http.Request.Query["http_key"];
        // A key in the query decides alone: a wrong one is refused even if the request also
        // carries a valid session token.
        var allowed = httpKey is not null
            ? SecretComparer.Matches(httpKey, server.HttpKey)
            : SessionAccount(http, server) is not null;
        if (!allowed)
        {
            return ApiResults.Error(ApiResults.Unauthenticated, httpKey is not null ? "HTTP key invalid" : "Auth token invalid or expired.");
        }

        // The result is discarded, so a malformed payload does not fail the call.
        if (HttpMethods.IsPost(http.Request.Method))
        {
            // The payload arrives as a JSON string literal; no function here reads it.
            _ = await RequestReading.ReadJsonAsync(http.Request, http.RequestAborted);
        }

        if (string.Equals(id, ProductionEnvFunction, StringComparison.Ordinal))
        {
            return ApiResults.Ok(new JsonObject { ["id"] = id, ["payload"] = server.ProductionEnvAnswer });
        }

        // Past the check above, a non-null httpKey is a matching one. A session holder falls
        // through to the 404 below, as for an unknown function.
        if (string.Equals(id, StatsFunction, StringComparison.Ordinal) && httpKey is not null)
        {
            var (sockets, tickets, matches) = hub.Counts();
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            var stats = new JsonObject
            {
                ["sockets"] = sockets,
                ["tickets"] = tickets,
                ["matches"] = matches,
                ["accounts"] = server.Accounts.Count(),
                ["working_set_bytes"] = process.WorkingSet64,
                ["managed_heap_bytes"] = GC.GetTotalMemory(forceFullCollection: false),
            };
            // The payload is JSON text inside a JSON string, like "{\"sockets\":2}", so the caller
            // parses twice.
            return ApiResults.Ok(new JsonObject { ["id"] = id, ["payload"] = stats.ToJsonString() });
        }

        return ApiResults.Error(ApiResults.NotFound, "RPC function not found");
    }

    /// <summary>The account of the request's session token when it is signed by us, unexpired and its user exists.</summary>
    public static Account? SessionAccount(HttpContext http, ServerContext server)
    {
        // No bearer header means a null token here. The kind is passed so that a session token is
        // asked for, not a refresh token.
        var claims = server.Tokens.Verify(RequestReading.BearerToken(http.Request), TokenKind.Session);
        return claims is null ? null : server.Accounts.FindById(claims.UserId);
    }
}
