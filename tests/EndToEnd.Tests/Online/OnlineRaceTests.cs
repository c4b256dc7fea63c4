using System.Diagnostics;
using System.Text.RegularExpressions;
using Miravel.DevServer;
using Zelvo.EndToEnd.Tests.Support;

namespace Zelvo.EndToEnd.Tests.Online;

/// <summary>
/// The online road in real windows: the dev server in this process, and app instances as child
/// processes driven through their --control commands, as players would play them.
/// </summary>
public sealed partial class OnlineRaceTests : IAsyncLifetime
{
    private const string Alpha = "alpha.player@example.com";
    private const string Bravo = "bravo.player@example.com";
    private const string Password = "secret-pass-1";

    // Short enough that waiting for it is cheap, long enough for the race to end on one session.
    private const int TokenSeconds = 20;

    private readonly DirectoryInfo mFolder = Directory.CreateTempSubdirectory("miravel-online-");
    private DevServerApp? mServer;

    private DevServerApp Server => mServer!;

    public async Task InitializeAsync()
    {
        mServer = await DevServerApp.StartAsync(
            new DevServerSettings
            {
                DataFolder = Path.Combine(mFolder.FullName, "server"),
                Port = 0,
                TokenExpirySeconds = TokenSeconds,
                MatchmakerIntervalSeconds = 0.2,
                Output = TextWriter.Null,
            },
            CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        if (mServer is not null)
        {
            await mServer.DisposeAsync();
        }

        mFolder.Delete(recursive: true);
    }

    [WindowFact]
    public void Two_players_register_race_to_the_end_seeing_each_other_and_share_the_ranking_and_a_restart_restores_the_session()
    {
        var alphaData = Path.Combine(mFolder.FullName, "alpha");
        var registered = new Stopwatch();
        using (var alpha = Start("alpha", alphaData))
        using (var bravo = Start("bravo", Path.Combine(mFolder.FullName, "bravo")))
        {
            // Alpha registers and waits alone; the screenshots show the login and the matching screens.
            OpenOnline(alpha);
            alpha.WaitFor(@"\[Miravel\] Online: login screen");
            alpha.Type(Alpha);
            alpha.Key("Tab");
            alpha.Type(Password);
            alpha.Screenshot(Doc("online-login.png"));
            alpha.Click("RegisterButton");
            alpha.WaitFor(@"\[Miravel\] Online: logged in as alpha\.player$");
            registered.Restart();
            alpha.WaitFor(@"\[Miravel\] Online: matching for");
            alpha.Screenshot(Doc("online-matching.png"));

            Register(bravo, Bravo);

            // Both join the same match and draw the same picture groups from its id.
            var (alphaMatch, alphaGroups) = RaceOf(alpha);
            var (bravoMatch, bravoGroups) = RaceOf(bravo);
            Assert.Equal((alphaMatch, alphaGroups), (bravoMatch, bravoGroups));

            // They take turns, group by group; bravo leaves the last group alone and runs out of time.
            FindAll(alpha);
            FindAll(bravo);
            FindAll(alpha);
            bravo.WaitFor(@"\[Miravel\] Race: alpha\.player found \d+, score \d+, playing");
            bravo.Screenshot(Doc("online-race.png"));
            FindAll(bravo);
            FindAll(alpha);
            alpha.WaitFor(@"\[Miravel\] Result: won");
            bravo.WaitFor(@"\[Miravel\] Result: lost", seconds: 30);

            // Each saw the other's progress while still playing.
            AssertSawProgress(alpha, "bravo.player");
            AssertSawProgress(bravo, "alpha.player");

            // The same ranking on both sides once both are done: alpha won, bravo ran out of time.
            var standings = new Regex(@"\[Miravel\] Standings: 1\. alpha\.player \d+ won, 2\. bravo\.player \d+ lost$");
            var alphaLast = alpha.WaitFor(standings.ToString());
            var bravoLast = bravo.WaitFor(standings.ToString());
            Assert.Equal(alphaLast, bravoLast);
            bravo.Screenshot(Doc("online-result.png"));
            Assert.Equal(0, bravo.Quit());
            Assert.Equal(0, alpha.Quit());
        }

        // Started again after its auth token expired, alpha is signed in from the stored session.
        WaitUntil(registered, TimeSpan.FromSeconds(TokenSeconds + 1));
        using var again = Start("alpha again", alphaData);
        OpenOnline(again);
        again.WaitFor(@"\[Miravel\] Online: session restored for alpha\.player$");
        again.WaitFor(@"\[Miravel\] Online: matching for");
        Assert.DoesNotContain("[Miravel] Online: login screen", again.GameLines);
        again.Click("CancelButton");
        again.WaitFor(@"\[Miravel\] Online: matching screen closed");
        Assert.Equal(0, again.Quit());
    }

    [WindowFact]
    public void A_player_who_drops_out_mid_race_shows_as_left_and_the_other_plays_on_to_the_result()
    {
        using var alpha = Start("alpha", Path.Combine(mFolder.FullName, "alpha"));
        using var bravo = Start("bravo", Path.Combine(mFolder.FullName, "bravo"));
        Register(alpha, Alpha);
        Register(bravo, Bravo);
        RaceOf(alpha);
        RaceOf(bravo);
        FindAll(bravo);

        // Bravo's process ends without leaving: its socket drops and the server tells alpha.
        bravo.Kill();
        alpha.WaitFor(@"\[Miravel\] Race: bravo\.player left$", seconds: 20);
        FindAll(alpha);
        FindAll(alpha);
        FindAll(alpha);
        alpha.WaitFor(@"\[Miravel\] Standings: 1\. alpha\.player \d+ won, 2\. bravo\.player \d+ left$");
        Assert.Equal(0, alpha.Quit());
    }

    [WindowFact]
    public void Login_refusals_are_told_apart_the_right_password_logs_in_and_a_matching_nobody_joins_offers_the_computer()
    {
        using (var first = Start("first", Path.Combine(mFolder.FullName, "first")))
        {
            Register(first, Alpha);
            Assert.Equal(0, first.Quit());
        }

        // Another machine: no stored session, so the login screen comes first.
        using var app = Start("second", Path.Combine(mFolder.FullName, "second"));
        OpenOnline(app);
        app.WaitFor(@"\[Miravel\] Online: login screen");

        Submit(app, Alpha, "short", "LoginButton", @"login failed \(invalid\)");
        Submit(app, "nobody.here@example.com", Password, "LoginButton", @"login failed \(unknown_account\)");
        Submit(app, Alpha, "wrong-pass-2", "LoginButton", @"login failed \(wrong_password\)");
        Submit(app, Alpha, "another-pass-3", "RegisterButton", @"login failed \(email_taken\)");
        app.Screenshot(Doc("online-login-refused.png"));
        Submit(app, Alpha, Password, "LoginButton", @"logged in as alpha\.player$");

        // Nobody else comes: the time limit offers a game against the computer, which starts offline.
        app.WaitFor(@"\[Miravel\] Online: matching for 30 s");
        app.WaitFor(@"\[Miravel\] Online: no players found", seconds: 40);
        app.Click("ComputerButton");
        app.WaitFor(@"\[Miravel\] New game with picture groups \S+$");
        Assert.Empty(app.Centres("OnlineMatching/Background"));
        Assert.Equal(0, app.Quit());
    }

    [WindowFact]
    public void Play_online_with_no_server_says_so_within_seconds_and_the_menu_comes_back()
    {
        var closedPort = ClosedPort();
        using var app = new ControlledApp("no server", Path.Combine(mFolder.FullName, "offline"), new Dictionary<string, string>
        {
            ["MIRAVEL_SERVER_URL"] = $"http://127.0.0.1:{closedPort}",
            ["MIRAVEL_SERVER_KEY"] = Server.ServerKey,
            ["MIRAVEL_HTTP_KEY"] = Server.HttpKey,
        });
        app.WaitFor(@"\[Miravel\] Menu opened", seconds: 40);

        var clicked = Stopwatch.StartNew();
        OpenOnline(app);
        app.WaitFor(@"\[Miravel\] Online: online_unreachable, back to the menu", seconds: 10);
        app.Screenshot(Doc("online-no-server.png"));
        app.WaitFor(@"\[Miravel\] Online: matching screen closed", seconds: 10);
        Assert.InRange(clicked.Elapsed.TotalSeconds, 0, 6);
        Assert.Empty(app.Centres("OnlineMatching/Background"));
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("[E]", StringComparison.Ordinal));
        Assert.Equal(0, app.Quit());
    }

    private ControlledApp Start(string name, string dataFolder)
    {
        var app = new ControlledApp(name, dataFolder, new Dictionary<string, string>
        {
            ["MIRAVEL_SERVER_URL"] = Server.BaseAddress.GetLeftPart(UriPartial.Authority),
            ["MIRAVEL_SERVER_KEY"] = Server.ServerKey,
            ["MIRAVEL_HTTP_KEY"] = Server.HttpKey,
        });
        return app;
    }

    private static void OpenOnline(ControlledApp app)
    {
        app.WaitFor(@"\[Miravel\] Menu opened", seconds: 40);
        app.Click("Menu/Panel/OnlineButton");
    }

    private static void Register(ControlledApp app, string email)
    {
        OpenOnline(app);
        app.WaitFor(@"\[Miravel\] Online: login screen");
        app.Type(email);
        app.Key("Tab");
        app.Type(Password);
        app.Click("RegisterButton");
        app.WaitFor(@"\[Miravel\] Online: logged in as ");
    }

    // Replaces both fields' text (a click focuses the field, ctrl+A selects what it holds), sends,
    // and waits for the outcome's line.
    private void Submit(ControlledApp app, string email, string password, string button, string outcome)
    {
        var from = app.Lines.Count;
        app.Click("EmailField");
        app.Key("LeftControl+A");
        app.Type(email);
        app.Key("Tab");
        app.Key("LeftControl+A");
        app.Type(password);
        app.Click(button);
        app.WaitFor(@"\[Miravel\] Online: " + outcome, from: from);
    }

    private static (string Match, string Groups) RaceOf(ControlledApp app)
    {
        var line = app.WaitFor(@"\[Miravel\] Race \S+ with 2 players on picture groups \S+$");
        var match = RaceLine().Match(line);
        return (match.Groups[1].Value, match.Groups[2].Value);
    }

    // Clicks every tap area of the group on screen, then waits until the next group (or the result) is there.
    private static void FindAll(ControlledApp app)
    {
        var triggers = Enumerable.Range(0, 12).Select(i => "ImgA/trigger_" + i).ToArray();
        var watch = Stopwatch.StartNew();
        IReadOnlyList<(int X, int Y)> centres;
        while ((centres = app.Centres(triggers)).Count == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"{app.Name} shows no tap areas:\n{app.Tail()}");
        }

        var from = app.Lines.Count;
        foreach (var centre in centres)
        {
            app.Click(centre);
        }

        app.WaitFor(@"\[Miravel\] Race: found \d+, score \d+, (won|playing)$", from: from);
        app.WaitFor(@"切下一组图|所有图都完了", from: from);
    }

    // A progress line of the other player comes before this player's own result.
    private static void AssertSawProgress(ControlledApp app, string other)
    {
        var lines = app.GameLines.ToList();
        var result = lines.FindIndex(l => l.StartsWith("[Miravel] Result:", StringComparison.Ordinal));
        var seen = lines.FindIndex(l => l.StartsWith($"[Miravel] Race: {other} found ", StringComparison.Ordinal) && !l.EndsWith("found 0, score 0, playing", StringComparison.Ordinal));
        Assert.True(seen >= 0 && seen < result, $"{app.Name} saw no progress of {other} before its result:\n{app.Tail()}");
    }

    private static void WaitUntil(Stopwatch since, TimeSpan elapsed)
    {
        var left = elapsed - since.Elapsed;
        if (left > TimeSpan.Zero)
        {
            System.Threading.Thread.Sleep(left);
        }
    }

    private static int ClosedPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    // Screenshots go to MIRAVEL_SCREENSHOT_FOLDER when set (docs/online-screenshots.sh sets it to docs), else to the test's folder.
    private string Doc(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("MIRAVEL_SCREENSHOT_FOLDER") is { Length: > 0 } folder ? folder : mFolder.FullName, name);

    [GeneratedRegex(@"Race (\S+) with 2 players on picture groups (\S+)$")]
    private static partial Regex RaceLine();
}
