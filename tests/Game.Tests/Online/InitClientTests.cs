/*
 * Follows NetworkManager.InitClient through its stages: probe the server, restore a stored
 * session, refresh it if it has expired, fetch the account. Most tests use two managers of one
 * world, where the first logs in and saves its tokens and the second starts from that same store.
 * Token age is set by moving the server clock before the login, and refusals are provoked by
 * writing tokens with a broken signature. InitClient returns its error instead of throwing it, so
 * a null result means the start succeeded.
 */
using Nakama;

namespace Miravel.Games.Tests.Online;

/// <summary><see cref="NetworkManager.InitClient"/> over the real client against the dev server: the probe, the stored session, failures.</summary>
public sealed class InitClientTests
{
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData(" true", false)]
    [InlineData("true ", false)]
    [InlineData("", false)]
    [InlineData("false", false)]
    public void The_probe_sets_the_production_flag_only_for_exactly_true(string answer, bool production)
    {
        using var world = new OnlineWorld(s => s with { ProductionEnvAnswer = answer });
        var manager = world.NewManager();

        // An answer other than "true" is no failure: the start still ends without an error and
        // just the flag stays false.
        Assert.Null(world.Run(manager.InitClient()));

        Assert.Equal(production, manager.IsProductionEnv);
        Assert.False(manager.IsSessionValid);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_empty_stored_token_starts_without_a_session(bool storeEmpty)
    {
        using var world = new OnlineWorld();
        var manager = world.NewManager();
        // The two cases take different paths into the store: in one the key was not written, in
        // the other it holds an empty string. Both must lead to the same clean start.
        if (storeEmpty)
        {
            manager.Store.Write(manager.TokenSaveKey, "");
        }

        Assert.Null(world.Run(manager.InitClient()));

        Assert.True(manager.IsProductionEnv);
        Assert.False(manager.IsSessionValid);
        Assert.Null(manager.Account);
        // This is the name shown while there is no account, spelled exactly as the manager returns
        // it.
        Assert.Equal("Unknwo", manager.RoleName);
    }

    [Fact]
    public void A_saved_session_is_restored_at_the_next_start_with_its_account_and_a_log_line_without_the_token()
    {
        using var world = new OnlineWorld();
        var first = world.NewManager();
        Assert.Null(world.Run(first.InitClient()));
        Assert.True(Login(world, first, "restore@example.com", create: true).Ok);
        // Logging in does not write to the store, so without this call the next manager would find
        // nothing to restore.
        first.SaveToken();
        var token = first.Session!.AuthToken;

        var next = world.NewManager();
        Assert.Null(world.Run(next.InitClient()));

        // The client refreshes a session this short-lived before its calls, so the token may be new.
        Assert.True(next.IsSessionValid);
        Assert.Equal(first.Session.UserId, next.Session!.UserId);
        Assert.Equal("restore", next.RoleName);
        // The line is found by its literal prefix, so a change to that log text must be made here
        // as well. Single also requires that the session was restored once.
        var line = Assert.Single(world.Log.AllMessages, m => m.StartsWith("从本地存储的token恢复会话：", StringComparison.Ordinal));
        Assert.Contains(first.Session.UserId, line, StringComparison.Ordinal);
        Assert.DoesNotContain(token, line, StringComparison.Ordinal);
        Assert.DoesNotContain(world.Log.AllMessages, m => m.Contains(token, StringComparison.Ordinal) || m.Contains(first.Session.RefreshToken, StringComparison.Ordinal));
    }

    [Fact]
    public void An_expired_auth_token_with_a_valid_refresh_token_is_refreshed_stored_again_and_its_account_fetched()
    {
        using var world = new OnlineWorld();
        var first = world.NewManager();
        Assert.Null(world.Run(first.InitClient()));

        // Issued two minutes ago: the 60-second auth token has expired, the refresh token has not.
        world.ServerClock.Offset = TimeSpan.FromMinutes(-2);
        Assert.True(Login(world, first, "refresh@example.com", create: true).Ok);
        first.SaveToken();
        // Put back before the next start, so the tokens issued by the refresh are dated now and
        // not expired on arrival.
        world.ServerClock.Offset = TimeSpan.Zero;
        var oldToken = first.Session!.AuthToken;
        // Confirms the premise: if the token were still valid, the next start would not need the
        // refresh this test is about.
        Assert.True(first.Session.IsExpired);

        var next = world.NewManager();
        Assert.Null(world.Run(next.InitClient()));

        Assert.True(next.IsSessionValid);
        Assert.NotEqual(oldToken, next.Session!.AuthToken);
        Assert.Equal("refresh", next.RoleName);
        LetSessionUpdatesLand(world);
        // Both halves must be the pair now in use, or the following start would load outdated
        // tokens. The refresh token lives under the same key with ".refresh" added.
        Assert.Equal(next.Session.AuthToken, next.Store.Read(next.TokenSaveKey));
        Assert.Equal(next.Session.RefreshToken, next.Store.Read(next.TokenSaveKey + ".refresh"));
    }

    [Fact]
    public void A_stored_session_whose_refresh_token_expired_too_is_ignored_and_no_account_is_fetched()
    {
        using var world = new OnlineWorld();
        var first = world.NewManager();
        Assert.Null(world.Run(first.InitClient()));
        // Two hours is longer than the refresh token lasts, whereas the two minutes used elsewhere
        // expire just the auth token.
        world.ServerClock.Offset = TimeSpan.FromHours(-2);
        Assert.True(Login(world, first, "stale@example.com", create: true).Ok);
        first.SaveToken();

        var next = world.NewManager();
        Assert.Null(world.Run(next.InitClient()));

        Assert.False(next.IsSessionValid);
        Assert.Null(next.Session);
        Assert.Null(next.Account);
        Assert.True(next.IsProductionEnv);
        Assert.DoesNotContain(world.Log.AllMessages, m => m.StartsWith("从本地存储的token恢复会话：", StringComparison.Ordinal));
    }

    [Fact]
    public void An_expired_session_whose_refresh_the_server_refuses_is_ignored_without_an_error()
    {
        using var world = new OnlineWorld();
        var first = world.NewManager();
        Assert.Null(world.Run(first.InitClient()));
        world.ServerClock.Offset = TimeSpan.FromMinutes(-2);
        Assert.True(Login(world, first, "refused@example.com", create: true).Ok);
        first.SaveToken();
        world.ServerClock.Offset = TimeSpan.Zero;
        // A late store update from the first manager would overwrite the tampered token written
        // next, so it has to land first.
        LetSessionUpdatesLand(world);
        // The claims, expiry included, are unchanged, so the refresh token still looks usable to
        // the client and it is the server that turns it down.
        first.Store.Write(first.TokenSaveKey + ".refresh", Resigned(first.Session!.RefreshToken));

        var next = world.NewManager();
        Assert.Null(world.Run(next.InitClient()));

        Assert.Null(next.Session);
        Assert.Null(next.Account);
    }

    [Fact]
    public void A_stored_token_without_a_refresh_token_that_expired_is_ignored()
    {
        using var world = new OnlineWorld();
        var first = world.NewManager();
        Assert.Null(world.Run(first.InitClient()));
        world.ServerClock.Offset = TimeSpan.FromMinutes(-2);
        Assert.True(Login(world, first, "norefresh@example.com", create: true).Ok);
        // Writes the auth token by hand in place of SaveToken, so that no ".refresh" entry exists.
        first.Store.Write(first.TokenSaveKey, first.Session!.AuthToken);

        var next = world.NewManager();
        Assert.Null(world.Run(next.InitClient()));

        Assert.Null(next.Session);
        Assert.Null(next.Account);
    }

    [Fact]
    public void A_server_that_is_down_ends_the_start_with_the_error_within_seconds_and_keeps_the_client()
    {
        using var world = new OnlineWorld();
        world.StopServer();
        var manager = world.NewManager();

        // As shipped, the configuration has no keys.
        manager.ServerKey = "";
        manager.HttpKey = "";
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var error = world.Run(manager.InitClient());

        Assert.IsType<HttpRequestException>(error);
        // The bound guards against a start that hangs on retries or a long time-out while the
        // player waits.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
        Assert.Equal(E_NetworkError.Unreachable, manager.LastError);
        // The client outlives the failed probe, and the flag keeps its false default because no
        // answer came.
        Assert.NotNull(manager.Client);
        Assert.False(manager.IsProductionEnv);
    }

    [Fact]
    public void A_server_that_answers_500_ends_the_start_with_the_error_as_a_server_failure()
    {
        using var world = new OnlineWorld(s => s with { Answer500 = true });
        var manager = world.NewManager();

        var error = world.Run(manager.InitClient());

        Assert.NotNull(error);
        Assert.Equal(E_NetworkError.ServerError, manager.LastError);
        Assert.False(manager.IsProductionEnv);
    }

    [Fact]
    public void A_stored_session_whose_account_fetch_fails_keeps_the_session_and_reports_the_error()
    {
        using var world = new OnlineWorld();
        var first = world.NewManager();
        Assert.Null(world.Run(first.InitClient()));
        Assert.True(Login(world, first, "kept@example.com", create: true).Ok);
        first.SaveToken();
        LetSessionUpdatesLand(world);

        // The probe by HTTP key passes; the account call with a token signed by another server does not.
        var next = world.NewManager();
        next.Store.Write(next.TokenSaveKey, Resigned(first.Session!.AuthToken));
        // With a refresh token the client could exchange the bad token for a good one before the
        // account call, and the fetch would then succeed.
        next.Store.Remove(next.TokenSaveKey + ".refresh");
        var error = world.Run(next.InitClient());

        // This type means the server answered with a refusal, unlike the HttpRequestException of
        // an unreachable server. The restored session is kept even so.
        Assert.IsType<ApiResponseException>(error);
        Assert.NotNull(next.Session);
        Assert.Null(next.Account);
    }

    /// <summary>
    /// Turns the callback style of Register and Login into a task that world.Run can wait for, and
    /// hands back the callback's two arguments. SetResult throws if it is called twice, so a
    /// repeated callback does not pass unnoticed. Other test classes use this helper too.
    /// </summary>
    internal static (bool Ok, string Message) Login(OnlineWorld world, NetworkManager manager, string email, bool create, string password = "a good password")
    {
        var done = new TaskCompletionSource<(bool, string)>();
        if (create)
        {
            manager.Register((ok, message) => done.SetResult((ok, message)), email, password);
        }
        else
        {
            manager.Login((ok, message) => done.SetResult((ok, message)), email, password);
        }

        return world.Run(done.Task);
    }

    // The client's own refreshes store the kept session's new tokens when they reach the main
    // thread; a test that tampers with the stored tokens waits for them first.
    private static void LetSessionUpdatesLand(OnlineWorld world) => world.Idle(0.2);

    // The same claims under a signature the server did not make.
    private static string Resigned(string token)
    {
        var parts = token.Split('.');
        // Header and payload stay as they are, and the first four signature characters are
        // replaced at equal length: "wxyz1234" becomes "AAAA1234". The token needs three parts and
        // a signature of at least four characters, or the indexing throws.
        return parts[0] + "." + parts[1] + "." + "AAAA" + parts[2][4..];
    }
}
