/*
 * Drives the server through the Nakama client and checks status codes, payloads and stored data.
 * Each test starts its own server on a temporary folder, so accounts, failed-login counts and
 * clock shifts do not leak between tests. Expiry and lockout are tested by moving the server's
 * clock through Clock.Offset instead of waiting. Refusals surface as ApiResponseException, which
 * carries both the HTTP status and the gRPC code.
 */
using Microsoft.Data.Sqlite;
using Nakama;

namespace Miravel.DevServer.Tests;

/// <summary>The HTTP calls of the real client against the server: accounts, sessions, server functions.</summary>
public sealed class HttpApiTests
{
    [Fact]
    public async Task RegisterThenLoginFindsTheSameAccount()
    {
        await using var server = await RunningServer.StartAsync();
        var client = server.NewClient();

        var first = await server.RegisterAsync(client, "alice.one");
        // Registering again with the right password logs in to the existing account, which shows
        // as Created being false.
        var again = await server.RegisterAsync(client, "alice.one");
        // The capitals test that an address finds its account whatever its case. With create
        // false, a miss would be an error and not a new account.
        var login = await client.AuthenticateEmailAsync("Alice.One@example.com", "password123", create: false);
        var account = await client.GetAccountAsync(login);

        Assert.True(first.Created);
        Assert.False(again.Created);
        Assert.Equal(first.UserId, login.UserId);
        Assert.Equal("alice.one@example.com", first.Username);
        Assert.Equal("alice.one@example.com", account.Email);
        Assert.Equal(first.UserId, account.User.Id);
        Assert.True(string.IsNullOrEmpty(account.User.DisplayName));

        // The game sends a digest decoded as text: control characters, quotes, replacement characters.
        const string digest = "\u0001\uFFFD\uFFFD\n\t\"\\x\u00e9\uFFFD";
        // The text must survive JSON escaping and hashing unchanged. The second call, with create
        // false, succeeds only if the server derives the same hash from it again.
        await client.AuthenticateEmailAsync("digest.user@example.com", digest, create: true);
        Assert.NotNull(await client.AuthenticateEmailAsync("digest.user@example.com", digest, create: false));
    }

    /// <summary>
    /// Codes 16, 5 and 3 are Unauthenticated, NotFound and InvalidArgument. A wrong password gives
    /// 401 even with create true, since the account exists. The 400 rows are a password of 7
    /// characters, an address of 6, one without an at sign, and one of 262 characters (250 + 12).
    /// </summary>
    public static TheoryData<string, string, bool, int, int> Refusals => new()
    {
        // email, password, create, HTTP status, gRPC code
        { "taken@example.com", "not-the-password", false, 401, 16 },
        { "taken@example.com", "not-the-password", true, 401, 16 },
        { "nobody.here@example.com", "password123", false, 404, 5 },
        { "short.pw@example.com", "seven77", true, 400, 3 },
        { "a@b.cd", "password123", true, 400, 3 },
        { "no-at-sign.example.com", "password123", true, 400, 3 },
        { new string('x', 250) + "@example.com", "password123", true, 400, 3 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AuthenticateRefusesBadCredentials(string email, string password, bool create, int status, int code)
    {
        await using var server = await RunningServer.StartAsync();
        var client = server.NewClient();
        // The first two rows of the table need this account to exist; every row runs against a new
        // server.
        await client.AuthenticateEmailAsync("taken@example.com", "password123", create: true);

        var error = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateEmailAsync(email, password, create: create));

        Assert.Equal((status, code), ((int)error.StatusCode, error.GrpcStatusCode));
        // A refused register never replaced the stored password.
        Assert.NotNull(await client.AuthenticateEmailAsync("taken@example.com", "password123", create: false));
    }

    [Fact]
    public async Task WrongServerKeyAndTakenUsernameAreRefused()
    {
        await using var server = await RunningServer.StartAsync();
        var client = server.NewClient();
        await client.AuthenticateEmailAsync("first@example.com", "password123", "same-name", create: true);

        // The credentials are right, so only the server key can cause this refusal.
        var badKey = await Assert.ThrowsAsync<ApiResponseException>(
            () => server.NewClient("wrong-key").AuthenticateEmailAsync("first@example.com", "password123", create: false));
        // The address is new and the username differs from the first only in case, so the conflict
        // shows that usernames are compared without regard to case. It comes back as 409 with gRPC
        // code 6, AlreadyExists.
        var taken = await Assert.ThrowsAsync<ApiResponseException>(
            () => client.AuthenticateEmailAsync("second@example.com", "password123", "SAME-name", create: true));

        Assert.Equal((401, 16), ((int)badKey.StatusCode, badKey.GrpcStatusCode));
        Assert.Equal((409, 6), ((int)taken.StatusCode, taken.GrpcStatusCode));
    }

    [Fact]
    public async Task PasswordsAreStoredAsSaltedHashes()
    {
        await using var server = await RunningServer.StartAsync();
        var client = server.NewClient();
        // Both accounts share one password on purpose: without a salt per account their hashes
        // would be equal.
        await server.RegisterAsync(client, "hash.one", "the same password");
        await server.RegisterAsync(client, "hash.two", "the same password");

        using var db = new SqliteConnection($"Data Source={Path.Combine(server.Folder, "accounts.db")}");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT password_hash, password_salt, password_iterations FROM accounts ORDER BY email;";
        using var reader = command.ExecuteReader();
        var rows = new List<(string Hash, string Salt, int Iterations)>();
        while (reader.Read())
        {
            rows.Add((Convert.ToHexString((byte[])reader[0]), Convert.ToHexString((byte[])reader[1]), reader.GetInt32(2)));
        }

        Assert.Equal(2, rows.Count);
        Assert.NotEqual(rows[0].Hash, rows[1].Hash);
        Assert.NotEqual(rows[0].Salt, rows[1].Salt);
        Assert.All(rows, row => Assert.True(row.Iterations >= 100_000));
        // SQLite may still hold recent writes in the -wal file, so the search covers that file too
        // when it exists. The password is plain ASCII and would stay readable in the decoded text,
        // even among bytes that are not valid UTF-8.
        var raw = File.ReadAllBytes(Path.Combine(server.Folder, "accounts.db"))
            .Concat(File.Exists(Path.Combine(server.Folder, "accounts.db-wal")) ? File.ReadAllBytes(Path.Combine(server.Folder, "accounts.db-wal")) : []);
        Assert.DoesNotContain("the same password", System.Text.Encoding.UTF8.GetString(raw.ToArray()), StringComparison.Ordinal);
    }

    [Fact]
    public async Task RefreshIssuesANewSessionAndKeepsTheKindsApart()
    {
        await using var server = await RunningServer.StartAsync();
        // With automatic refresh on, the client could renew the expired session by itself and the
        // refusal below would not appear.
        var client = server.NewClient(autoRefresh: false);
        var session = await server.RegisterAsync(client, "refresh.me");
        // The token strings are kept before the refresh, so the comparison holds even if the
        // client updates the session object in place.
        var oldToken = session.AuthToken;
        var oldRefresh = session.RefreshToken;

        // After 61 seconds the session token has expired but the refresh token still works.
        server.Clock.Offset = TimeSpan.FromSeconds(61);
        await Assert.ThrowsAsync<ApiResponseException>(() => client.GetAccountAsync(session));
        var refreshed = await client.SessionRefreshAsync(session);
        var account = await client.GetAccountAsync(refreshed);

        Assert.NotEqual(oldToken, refreshed.AuthToken);
        Assert.Equal("refresh.me@example.com", account.Email);
        // A refresh token is no session token, and a session token does not refresh.
        await Assert.ThrowsAsync<ApiResponseException>(() => client.GetAccountAsync(Session.Restore(oldRefresh)));
        // The session token is put in both places, so the server receives it where a refresh token
        // belongs.
        await Assert.ThrowsAsync<ApiResponseException>(() => client.SessionRefreshAsync(Session.Restore(refreshed.AuthToken, refreshed.AuthToken)));
        // The refresh token issued at 61 seconds is now 3639 seconds old and no longer accepted.
        server.Clock.Offset = TimeSpan.FromSeconds(3700);
        await Assert.ThrowsAsync<ApiResponseException>(() => client.SessionRefreshAsync(refreshed));
    }

    [Fact]
    public async Task ExpiredAndForgedTokensAreRefused()
    {
        await using var server = await RunningServer.StartAsync();
        // The second server runs with the same fixed keys and registers the same name, yet its
        // token must not open an account on the first.
        await using var other = await RunningServer.StartAsync();
        var client = server.NewClient(autoRefresh: false);
        var session = await server.RegisterAsync(client, "token.owner");
        var victim = await server.RegisterAsync(client, "token.victim");
        var foreign = await other.RegisterAsync(other.NewClient(), "token.owner");

        var parts = session.AuthToken.Split('.');
        var otherParts = victim.AuthToken.Split('.');
        // A token is header, payload and signature joined by dots. This one puts the victim's
        // payload under the owner's signature, which was made over different content.
        var forged = $"{parts[0]}.{otherParts[1]}.{parts[2]}";
        // The trailing dot keeps three parts, with an empty signature.
        var unsigned = $"{parts[0]}.{parts[1]}.";

        foreach (var token in new[] { forged, unsigned, foreign.AuthToken })
        {
            var error = await Assert.ThrowsAsync<ApiResponseException>(() => client.GetAccountAsync(Session.Restore(token)));
            Assert.Equal(401, (int)error.StatusCode);
        }

        // The genuine token still works at this point, so the refusals above come from the altered
        // tokens and the one below from the clock.
        Assert.NotNull(await client.GetAccountAsync(session));
        server.Clock.Offset = TimeSpan.FromSeconds(61);
        var expired = await Assert.ThrowsAsync<ApiResponseException>(() => client.GetAccountAsync(session));
        Assert.Equal((401, 16), ((int)expired.StatusCode, expired.GrpcStatusCode));
    }

    [Fact]
    public async Task ProductionProbeAnswersByHttpKey()
    {
        // The leading space shows that the configured answer is returned as it stands, without
        // trimming or parsing.
        await using var server = await RunningServer.StartAsync(s => s with { ProductionEnvAnswer = " true" });
        var client = server.NewClient();

        var answer = await client.RpcAsync(server.App.HttpKey, "runtime.isProductionEnv");
        // The answer is changed on the running server and the next call has to return it, so it
        // cannot be fixed at start.
        server.App.ProductionEnvAnswer = "True";
        var changed = await client.RpcAsync(server.App.HttpKey, "runtime.isProductionEnv");
        var badKey = await Assert.ThrowsAsync<ApiResponseException>(() => client.RpcAsync("wrong", "runtime.isProductionEnv"));
        var unknown = await Assert.ThrowsAsync<ApiResponseException>(() => client.RpcAsync(server.App.HttpKey, "runtime.nothing"));
        var session = await server.RegisterAsync(client, "rpc.caller");
        var bySession = await client.RpcAsync(session, "runtime.isProductionEnv");
        // The server's own figures are for the holder of the HTTP key only.
        var statsBySession = await Assert.ThrowsAsync<ApiResponseException>(() => client.RpcAsync(session, "devserver.stats"));
        var stats = await client.RpcAsync(server.App.HttpKey, "devserver.stats");

        Assert.Equal(("runtime.isProductionEnv", " true"), (answer.Id, answer.Payload));
        Assert.Equal("True", changed.Payload);
        Assert.Equal((401, 16), ((int)badKey.StatusCode, badKey.GrpcStatusCode));
        Assert.Equal(404, (int)unknown.StatusCode);
        Assert.Equal("True", bySession.Payload);
        // A session caller gets the same 404 as for a function that does not exist, not a 401.
        Assert.Equal(404, (int)statsBySession.StatusCode);
        // The only account on this server is rpc.caller, registered above, so the order of the
        // calls decides this figure.
        Assert.Contains("\"accounts\":1", stats.Payload, StringComparison.Ordinal);
    }

    [Fact]
    public async Task FailedLoginsAreSlowedPerAccountAndPerAddress()
    {
        await using var server = await RunningServer.StartAsync();
        var client = server.NewClient();
        await server.RegisterAsync(client, "guessed.at");

        // Five wrong guesses are enough to lock the account; the sixth attempt is refused although
        // its password is right.
        for (var i = 0; i < 5; i++)
        {
            await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateEmailAsync("guessed.at@example.com", $"guess-{i}-xx", create: false));
        }

        // Locked: even the right password waits, and the lock passes with time.
        var locked = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateEmailAsync("guessed.at@example.com", "password123", create: false));
        // Code 8 is ResourceExhausted, the gRPC partner of HTTP 429.
        Assert.Equal((429, 8), ((int)locked.StatusCode, locked.GrpcStatusCode));
        // Two seconds on the server's clock are enough for the lock to end.
        server.Clock.Offset = TimeSpan.FromSeconds(2);
        Assert.NotNull(await client.AuthenticateEmailAsync("guessed.at@example.com", "password123", create: false));

        // One address probing many accounts is slowed too, whatever account it asks for next.
        for (var i = 0; i < 20; i++)
        {
            await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateEmailAsync($"unknown{i}@example.com", "password123", create: false));
        }

        // The name has no failures of its own, so this 429 can only come from the address.
        var byAddress = await Assert.ThrowsAsync<ApiResponseException>(() => server.RegisterAsync(client, "brand.new"));
        Assert.Equal(429, (int)byAddress.StatusCode);
    }

    [Fact]
    public async Task Answer500FailsEveryCallUntilSwitchedOff()
    {
        await using var server = await RunningServer.StartAsync(s => s with { Answer500 = true });
        var client = server.NewClient();

        var error = await Assert.ThrowsAsync<ApiResponseException>(() => client.RpcAsync(server.App.HttpKey, "runtime.isProductionEnv"));
        // Switched on the running server, so the second call shows that normal answers return
        // without a restart.
        server.App.Answer500 = false;

        Assert.Equal(500, (int)error.StatusCode);
        Assert.Equal("true", (await client.RpcAsync(server.App.HttpKey, "runtime.isProductionEnv")).Payload);
    }

    [Fact]
    public async Task FirstStartWritesRandomKeysReadableByTheOwnerOnly()
    {
        // The data folder does not exist yet, so the server has to create it. Its temporary parent
        // is what gets deleted at the end.
        var folder = Path.Combine(Directory.CreateTempSubdirectory("miravel-devserver-").FullName, "data");
        var output = new StringWriter();
        try
        {
            string serverKey, httpKey;
            // The first server is disposed when this block ends, before the second starts on the
            // same folder. The second can then have the same keys only by reading them from the
            // file.
            await using (var first = await DevServerApp.StartAsync(new DevServerSettings { DataFolder = folder, Output = output }, CancellationToken.None))
            {
                (serverKey, httpKey) = (first.ServerKey, first.HttpKey);
            }

            await using var second = await DevServerApp.StartAsync(new DevServerSettings { DataFolder = folder }, CancellationToken.None);
            var file = Path.Combine(folder, "devserver.json");

            Assert.Equal((serverKey, httpKey), (second.ServerKey, second.HttpKey));
            Assert.True(serverKey.Length >= 32 && httpKey.Length >= 32 && serverKey != httpKey);
            Assert.Contains(file, output.ToString(), StringComparison.Ordinal);
            // The output may name the key file but must not show the server key itself.
            Assert.DoesNotContain(serverKey, output.ToString(), StringComparison.Ordinal);
            Assert.Contains("listening on http://127.0.0.1:", output.ToString(), StringComparison.Ordinal);
            if (!OperatingSystem.IsWindows())
            {
                // Equality, not a flag test, rules out any extra permission for group or others:
                // the mode must be exactly 0600.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the server is
            // disposed, and Windows will not delete an open file.
            SqliteConnection.ClearAllPools();
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }
}
