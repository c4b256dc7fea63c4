/*
 * Runs the shipped app headless in the test process against a loopback dev server and checks what
 * its online screens show and log. Each test calls Launch first, because StartServer and the UI
 * helpers work through the app's Host, then StartServer, then OpenOnline. StartServer publishes
 * the server's address and keys in environment variables of this process. From there a test clicks
 * or submits, waits in WaitFor, which steps frames until a log line or a screen text appears, and
 * then asserts. The app's log, the temp folder and the last port are shared between the helpers,
 * and Dispose tears everything down in dependency order.
 */
using System.Diagnostics;
using System.Numerics;
using Miravel.DevServer;
using Miravel.Games;
using Miravel.Games.Settings;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;

namespace Zelvo.EndToEnd.Tests.Online;

/// <summary>
/// The shipped app's online screens (headless, in this process, real time) against the dev server
/// in this process on loopback: which screen a stored session leads to, what a throttled login
/// says, what the matching screen says when the connection goes and comes back, and the guide
/// calling a known player by name.
/// </summary>
public sealed class OnlineScreensTests : IDisposable
{
    private const string Alpha = "alpha.player@example.com";
    private const string Bravo = "bravo.player@example.com";
    private const string Password = "secret-pass-1";

    /// <summary>
    /// Holds the "player" and "server" data folders, so a stored session outlives Relaunch and the
    /// server's data outlives StopServer. Dispose deletes it.
    /// </summary>
    private readonly string mFolder = Directory.CreateTempSubdirectory("zelvo-online-screens-").FullName;
    private readonly List<NetworkManager> mOthers = [];
    /// <summary>
    /// Null before StartServer and after StopServer, which is how Dispose knows whether a server is
    /// left to stop.
    /// </summary>
    private DevServerApp? mServer;
    private ShippedAppHost? mApp;
    /// <summary>
    /// Kept when the server stops, so a later StartServer can listen where the app still looks for
    /// it.
    /// </summary>
    private int mPort;

    private string PlayerData => Path.Combine(mFolder, "player");

    private EngineHost Host => mApp!.Host;

    [Fact]
    public void A_session_whose_auth_token_looks_expired_skips_the_login_while_its_refresh_token_is_good_and_the_guide_says_the_players_name()
    {
        // The device's clock runs two minutes ahead of the server's: every auth token it gets has
        // expired by its own clock (as a stored one has a minute after it was issued), while the
        // refresh token is good for an hour.
        Launch();
        // At a real 12:00 this server reads 11:58, so a token good for one minute ends at 11:59,
        // already past for the app, while one good for an hour ends at 12:58.
        StartServer(new OffsetClock(TimeSpan.FromMinutes(-2)));
        OpenOnline();
        WaitLogged("[Miravel] Online: login screen");
        Submit(Alpha, Password, "RegisterButton");
        WaitLogged("[Miravel] Online: logged in as alpha.player");
        WaitLogged("[Miravel] Online: matching for");
        Click(Find(RequireUI("onlineMatching"), "CancelButton"));
        WaitLogged("[Miravel] Online: matching screen closed");
        AssertGuideGreets("Hello, alpha.player! I'm Mira, and I'll be your guide.");

        // The next launch restores the stored session: matching at once, no login screen.
        Relaunch();
        OpenOnline();
        WaitLogged("[Miravel] Online: session restored for alpha.player");
        WaitLogged("[Miravel] Online: matching for");
        // Messages reads the log of the app launched last, so the login screen of the first launch
        // does not count here. The comparison is with whole lines, not prefixes.
        Assert.DoesNotContain("[Miravel] Online: login screen", Messages());
        Assert.Equal("Signed in as alpha.player", Content(RequireUI("onlineMatching"), "Player"));
        Click(Find(RequireUI("onlineMatching"), "CancelButton"));
        WaitLogged("[Miravel] Online: matching screen closed");
        AssertGuideGreets("Hello, alpha.player! I'm Mira, and I'll be your guide.");
    }

    [Fact]
    public void Logins_refused_for_too_many_failures_say_so_in_the_language_shown()
    {
        // The server's clock stands still: the lock its throttle puts on the account never passes.
        Launch();
        StartServer(new OffsetClock(TimeSpan.Zero, frozen: true));
        // The account must exist on the server while the app holds no session for it, or the login
        // screen would be skipped. It needs the running server's keys, so it follows StartServer.
        RegisterElsewhere(Alpha);
        OpenOnline();
        WaitLogged("[Miravel] Online: login screen");

        for (var i = 0; i < 5; i++)
        {
            Submit(Alpha, "wrong-pass-" + i, "LoginButton");
            // The log keeps earlier failures, so the wait must ask for one more line each time: at
            // i = 2 it needs three. With a count of 1, the second pass would go on before its
            // answer came.
            WaitLogged("[Miravel] Online: login failed (wrong_password)", count: i + 1);
        }

        // The password is right this time, so the refusal can only come from the lock that the
        // five failures caused.
        Submit(Alpha, Password, "LoginButton");
        WaitLogged("[Miravel] Online: login failed (too_many_tries)");
        Assert.Equal("Too many failed logins. Wait a moment, then try again.", Content(RequireUI("onlineLogin"), "Message"));

        GameSettings.I.UseLanguage("zh-CN");
        Submit(Alpha, Password, "LoginButton");
        // One such line is already logged from the English try; waiting for the second keeps the
        // assertion from reading the old message.
        WaitLogged("[Miravel] Online: login failed (too_many_tries)", count: 2);
        Assert.Equal("登录失败次数太多，请稍等片刻再试。", Content(RequireUI("onlineLogin"), "Message"));
    }

    [Fact]
    public void Matching_says_the_connection_was_lost_while_the_server_is_gone_and_back_online_when_it_returns_and_still_finds_a_player()
    {
        Launch();
        StartServer(TimeProvider.System);
        OpenOnline();
        WaitLogged("[Miravel] Online: login screen");
        Submit(Alpha, Password, "RegisterButton");
        WaitLogged("[Miravel] Online: matching for");
        var matching = RequireUI("onlineMatching");
        Assert.Equal("Waiting for 1 to 3 more players.", Content(matching, "Status"));

        StopServer();
        // The same screen object is read before, during and after the outage, so this also shows
        // that the screen stays open.
        WaitFor(() => Content(matching, "Status") == "Connection lost. Reconnecting...", "the connection lost line");
        WaitLogged("[Miravel] Online: online_connection_lost");

        // Back on its port, the server has lost every ticket: the screen joins the matchmaker again.
        StartServer(TimeProvider.System, Port());
        WaitFor(() => Content(matching, "Status") == "Back online.", "the back online line", seconds: 20);

        // Registered only now, because the restarted server supplies the port and keys this client
        // connects with.
        var bravo = RegisterElsewhere(Bravo);
        Host.RunUntil(bravo.StartSocket());
        Host.RunUntil(bravo.JoinMatchmaker());
        WaitLogged("[Miravel] Online: matched");
        // Shows that the match came from a renewed search after the outage, and the next check
        // that the search did not run out first.
        Assert.Contains(Messages(), m => m.StartsWith("[Miravel] Online: matching again for", StringComparison.Ordinal));
        Assert.DoesNotContain("[Miravel] Online: no players found", Messages());
    }

    [Fact]
    public void Cancel_while_the_connection_is_lost_closes_the_matching_screen_without_an_error()
    {
        Launch();
        StartServer(TimeProvider.System);
        OpenOnline();
        WaitLogged("[Miravel] Online: login screen");
        Submit(Alpha, Password, "RegisterButton");
        WaitLogged("[Miravel] Online: matching for");

        StopServer();
        WaitLogged("[Miravel] Online: online_connection_lost");
        Click(Find(RequireUI("onlineMatching"), "CancelButton"));
        // Needs two closing lines in this launch's log before the menu is looked for; a single one
        // does not end the wait.
        WaitLogged("[Miravel] Online: matching screen closed", count: 2);
        Assert.NotNull(OpenUI("menu"));
        // Sixty frames of a 60th of a second give one second of game time, in which anything the
        // cancel left running could start matching again.
        Host.Step(60, 1.0 / 60);
        Assert.False(GameplayNetwork.I.IsMatching);
    }

    public void Dispose()
    {
        try
        {
            // The other clients go first, while the server they are connected to is still up.
            foreach (var manager in mOthers)
            {
                ((IDisposable)manager).Dispose();
            }

            // Stopping the server runs through Host, so it has to come before the app is disposed.
            if (mServer is not null)
            {
                StopServer();
            }

            mApp?.Dispose();
        }
        finally
        {
            // These variables belong to the whole process; left set, they would point later tests
            // at a server that is gone. The finally block clears them even when a dispose above
            // throws.
            Environment.SetEnvironmentVariable(NetworkServerOverride.UrlVariable, null);
            Environment.SetEnvironmentVariable(NetworkServerOverride.ServerKeyVariable, null);
            Environment.SetEnvironmentVariable(NetworkServerOverride.HttpKeyVariable, null);
            // Pooled SQLite connections keep their database files open after being closed, which
            // can make the folder's deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(mFolder, recursive: true);
        }
    }

    /// <summary>
    /// An entity counts as open only while the manager still returns that same entity for its ID,
    /// so one that merely lingers under the UI root is ignored. Returns null when none matches.
    /// </summary>
    private static UIEntity? OpenUI(string name) =>
        UIKit.I.UIRootTransform.Children
            .Select(t => t.GameObject.GetComponent<UIEntity>())
            .FirstOrDefault(e => e is { IsDestroyed: false } && e.UIName == name && ((UIManager)UIKit.I).GetUIEntityByID(e.ID) == e);

    private static UIEntity RequireUI(string name) => OpenUI(name) ?? throw new Xunit.Sdk.XunitException($"The UI \"{name}\" is not open.");

    // The first object named name below root, depth first.
    private static Transform Find(Component root, string name) =>
        Below(root.Transform).FirstOrDefault(t => t.GameObject.Name == name) ?? throw new Xunit.Sdk.XunitException($"{root.Name} has no {name}.");

    /// <summary>
    /// Yields each child before its own descendants and leaves out the starting transform. It is
    /// lazy, so Find stops walking at the first match.
    /// </summary>
    private static IEnumerable<Transform> Below(Transform transform) => transform.Children.SelectMany(c => Below(c).Prepend(c));

    /// <summary>
    /// Throws when the object is missing, so a WaitFor condition using it fails at once instead of
    /// waiting for the object to appear.
    /// </summary>
    private static string Content(Component ui, string name) => Find(ui, name).GameObject.GetComponent<XText>()!.Content;

    private void StartServer(TimeProvider time, int port = 0)
    {
        var settings = new DevServerSettings
        {
            DataFolder = Path.Combine(mFolder, "server"),
            Port = port,
            MatchmakerIntervalSeconds = 0.2,
            Time = time,
            Output = TextWriter.Null,
        };
        // Port 0 lets the system pick a free port, so the address, keys and port are read back
        // from the started server.
        mServer = Host.RunUntil(DevServerApp.StartAsync(settings, CancellationToken.None));
        Environment.SetEnvironmentVariable(NetworkServerOverride.UrlVariable, mServer.BaseAddress.GetLeftPart(UriPartial.Authority));
        Environment.SetEnvironmentVariable(NetworkServerOverride.ServerKeyVariable, mServer.ServerKey);
        Environment.SetEnvironmentVariable(NetworkServerOverride.HttpKeyVariable, mServer.HttpKey);
        mPort = mServer.Port;
    }

    private int Port() => mPort;

    private void StopServer()
    {
        var server = mServer!;
        // Cleared before the stop, so Dispose does not stop the same server again if this throws.
        // The environment variables and mPort stay as they are.
        mServer = null;
        Host.RunUntil(server.DisposeAsync().AsTask());
    }

    private void Launch()
    {
        Directory.CreateDirectory(PlayerData);
        // Only a first launch writes the seen-guide settings; a relaunch keeps the file the
        // previous run left.
        if (!File.Exists(Path.Combine(PlayerData, "appCache", GameSettings.FileName)))
        {
            SeenGuide.Write(PlayerData);
        }

        mApp = new ShippedAppHost("zelvo-online-screens-", PlayerData);
        WaitLogged("app startup finish:");
        Host.Step();
    }

    private void Relaunch()
    {
        mApp!.Dispose();
        mApp = null;
        Launch();
    }

    // An account made on another device: the app holds no session for it.
    private NetworkManager RegisterElsewhere(string email)
    {
        // Its own TokenSaveKey keeps this client's session apart from the app's, which runs in the
        // same process.
        var manager = new NetworkManager
        {
            Host = "127.0.0.1",
            Port = Port(),
            ServerKey = mServer!.ServerKey,
            HttpKey = mServer.HttpKey,
            TokenSaveKey = "elsewhere." + email,
        };
        // Listed before anything can fail, so Dispose reaches it even when an assertion below
        // throws.
        mOthers.Add(manager);
        Assert.Null(Host.RunUntil(manager.InitClient()));
        var done = new TaskCompletionSource<string>();
        // Turns the callback into a task: success gives "", failure gives the server's message,
        // which the assertion then prints.
        manager.Register((ok, message) => done.SetResult(ok ? "" : message), email, Password);
        Assert.Equal("", Host.RunUntil(done.Task));
        return manager;
    }

    private void OpenOnline() => Click(Find(RequireUI("menu"), "OnlineButton"));

    /// <summary>
    /// Sets the fields directly and returns one frame after the click, before any answer; callers
    /// wait for the log line that tells the outcome.
    /// </summary>
    private void Submit(string email, string password, string button)
    {
        var login = RequireUI("onlineLogin");
        Find(login, "EmailField").GameObject.GetComponent<XInputField>()!.Text = email;
        Find(login, "PasswordField").GameObject.GetComponent<XInputField>()!.Text = password;
        Click(Find(login, button));
    }

    /// <summary>
    /// Needs the menu open, and plays the dialogue through to its end so that the menu can be used
    /// again afterwards.
    /// </summary>
    private void AssertGuideGreets(string greeting)
    {
        Click(Find(RequireUI("menu"), "HowToPlayButton"));
        WaitFor(() => OpenUI("dialogue") is { } dialogue && Content(dialogue, "Line") == greeting, "the guide's greeting: " + greeting);
        var dialogue = RequireUI("dialogue");
        Click(Find(dialogue, "Dim"));
        Click(Find(dialogue, "Dim"));
        WaitFor(() => Find(dialogue, "Choices").GameObject.ActiveSelf, "the guide's choice");
        Click(Find(dialogue, "Choice3"));
        WaitFor(() => Content(dialogue, "Line").StartsWith("That's all!", StringComparison.Ordinal), "the goodbye line");
        Click(Find(dialogue, "Dim"));
        Click(Find(dialogue, "Dim"));
        WaitFor(() => OpenUI("dialogue") is null, "the dialogue to close");
    }

    // A press and release at the centre of where the UI camera shows the object, then a frame.
    private void Click(Transform target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)target).GetWorldCorners(corners);
        var camera = UIKit.I.UICamera;
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre: (100, 40) and (300,
        // 100) give (200, 70).
        var centre = (camera.WorldToScreenPoint(corners[0]) + camera.WorldToScreenPoint(corners[2])) / 2;
        var point = new Vector2(centre.X, centre.Y);
        Host.Pointer.Press(point);
        Host.Pointer.Release(point);
        Host.Step();
    }

    private IReadOnlyList<string> Messages() => mApp!.Log.Log.AllMessages.ToList();

    /// <summary>
    /// Counts matching lines since the app was launched, including those logged before the call, so
    /// a repeated event needs a higher count.
    /// </summary>
    private void WaitLogged(string prefix, int count = 1, double seconds = 15) =>
        WaitFor(() => mApp!.Log.Log.AllMessages.Count(m => m.StartsWith(prefix, StringComparison.Ordinal)) >= count, $"\"{prefix}\" ({count})", seconds);

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds steps nothing. The
    /// limit is real time, not game time.
    /// </summary>
    private void WaitFor(Func<bool> done, string what, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        var last = Stopwatch.GetTimestamp();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Not within {seconds} s: {what}. Log:\n" + string.Join("\n", Messages().TakeLast(30)));
            }

            // Frames last the real time since the last one (at most a 60th of a second), so the
            // screens' time limits never run faster than the network can answer.
            var now = Stopwatch.GetTimestamp();
            // A pass that took 5 ms steps 0.005 s; one that took 200 ms steps about 0.0167 s, and
            // the rest is dropped.
            Host.Step(Math.Min(Stopwatch.GetElapsedTime(last, now).TotalSeconds, 1.0 / 60));
            last = now;
            Thread.Sleep(1);
        }
    }

    /// <summary>Real time moved by an offset, or standing still at the moment it was made.</summary>
    private sealed class OffsetClock(TimeSpan offset, bool frozen = false) : TimeProvider
    {
        private readonly DateTimeOffset mMade = System.GetUtcNow();

        /// <summary>
        /// Only the date and time are changed; timestamps and timers made from this provider still
        /// run in real time, even when it is frozen.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => (frozen ? mMade : System.GetUtcNow()) + offset;
    }
}
