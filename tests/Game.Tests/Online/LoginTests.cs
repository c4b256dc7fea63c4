/*
 * Exercises registering, logging in, deriving the shown name and saving the token. Tests that need
 * the server initialise a manager's client first, then call the shared InitClientTests.Login
 * helper, which registers or logs in and returns the callback's result and message. Refusals are
 * read from that pair and from LastError. Whether a token was stored is judged by the existence of
 * the store's file, which SaveToken creates and a login does not.
 */
namespace Miravel.Games.Tests.Online;

/// <summary>Login, registration, the shown name and keeping the token, over the real client against the dev server.</summary>
public sealed class LoginTests
{
    [Fact]
    public void Registering_then_logging_in_gives_a_session_and_the_account_but_stores_no_token()
    {
        using var world = new OnlineWorld();
        var manager = world.NewManager();
        Assert.Null(world.Run(manager.InitClient()));

        Assert.Equal((true, ""), InitClientTests.Login(world, manager, "ana.lima@example.com", create: true));
        // Kept so the later login can be shown to reach the same account and not a newly made one.
        var userId = manager.Session!.UserId;
        Assert.Equal((true, ""), InitClientTests.Login(world, manager, "ana.lima@example.com", create: false));

        Assert.True(manager.IsSessionValid);
        Assert.Equal(userId, manager.Session!.UserId);
        Assert.Equal("ana.lima@example.com", manager.Account!.Email);
        Assert.Equal("ana.lima", manager.RoleName);
        Assert.Equal(E_NetworkError.None, manager.LastError);
        Assert.False(File.Exists(manager.Store.FilePath));
    }

    [Theory]
    [InlineData("12345678")]
    [InlineData("pässwörd mit Umlaut")]
    [InlineData("密码是中文的啊")]
    [InlineData("a")]
    [InlineData("\"quoted\\slash\"")]
    public void Any_password_survives_the_digest_and_the_wire(string password)
    {
        using var world = new OnlineWorld();
        var manager = world.NewManager();
        Assert.Null(world.Run(manager.InitClient()));

        Assert.Equal((true, ""), InitClientTests.Login(world, manager, "digest@example.com", create: true, password));
        Assert.Equal((true, ""), InitClientTests.Login(world, manager, "digest@example.com", create: false, password));
        // The same password with one more character must fail; a digest that dropped or cut off
        // part of its input would let it in.
        Assert.False(InitClientTests.Login(world, manager, "digest@example.com", create: false, password + "x").Ok);
    }

    [Fact]
    public void Many_random_passwords_log_in_again_after_registering()
    {
        using var world = new OnlineWorld();
        var manager = world.NewManager();
        Assert.Null(world.Run(manager.InitClient()));
        // The fixed seed yields the same 40 passwords on every run, so a failure can be repeated.
        var random = new Random(11);
        for (var i = 0; i < 40; i++)
        {
            // The upper bound of Next is exclusive, so the codes run from 32 to 126, which is
            // printable ASCII from space to tilde, quotes and backslashes included.
            var password = new string([.. Enumerable.Range(0, 12).Select(_ => (char)random.Next(32, 127))]);
            // Each round needs an address of its own, because registering a taken email is
            // refused.
            var email = $"random{i}@example.com";
            Assert.True(InitClientTests.Login(world, manager, email, create: true, password).Ok, $"register with {password}");
            Assert.True(InitClientTests.Login(world, manager, email, create: false, password).Ok, $"login with {password}");
        }
    }

    [Theory]
    [InlineData("wrong password", false, E_NetworkError.WrongPassword)]
    [InlineData("unknown account", false, E_NetworkError.UnknownAccount)]
    [InlineData("taken email", true, E_NetworkError.EmailTaken)]
    [InlineData("bad email", true, E_NetworkError.InvalidInput)]
    public void A_refused_login_or_registration_reports_false_with_the_message_and_its_kind(string situation, bool create, E_NetworkError kind)
    {
        using var world = new OnlineWorld();
        var manager = world.NewManager();
        Assert.Null(world.Run(manager.InitClient()));
        Assert.True(InitClientTests.Login(world, manager, "owner@example.com", create: true, "the owner's password").Ok);
        // Held to check by reference at the end that a refused attempt leaves the existing session
        // in place.
        var session = manager.Session;

        // "wrong password" and "taken email" both fall through to the owner's address. What
        // separates them is the create flag: logging in there with another password gives
        // WrongPassword, registering there gives EmailTaken.
        var email = situation switch
        {
            "unknown account" => "nobody@example.com",
            "bad email" => "a@b.c",
            _ => "owner@example.com",
        };
        var (ok, message) = InitClientTests.Login(world, manager, email, create, "another password");

        Assert.False(ok);
        Assert.NotEmpty(message);
        Assert.Equal(kind, manager.LastError);
        Assert.Same(session, manager.Session);
    }

    [Fact]
    public void A_login_to_a_server_that_is_down_reports_it_unreachable()
    {
        using var world = new OnlineWorld();
        var manager = world.NewManager();
        Assert.Null(world.Run(manager.InitClient()));
        // Stopped after InitClient has succeeded, so the failure comes from the login call itself.
        world.StopServer();

        var (ok, message) = InitClientTests.Login(world, manager, "late@example.com", create: false);

        Assert.False(ok);
        Assert.Contains("refused", message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(E_NetworkError.Unreachable, manager.LastError);
    }

    [Theory]
    [InlineData(null, null, "")]
    [InlineData("Display", "x@example.com", "Display")]
    [InlineData("", "ana@example.com", "ana")]
    [InlineData(null, "ana@b@example.com", "ana")]
    [InlineData("", "no-at-sign", "no-at-sign")]
    [InlineData("", "@example.com", "")]
    public void The_shown_name_is_the_display_name_else_the_email_before_its_first_at(string? displayName, string? email, string shown) =>
        Assert.Equal(shown, NetworkManager.RoleNameOf(displayName, email));

    [Fact]
    public void Saving_the_token_with_an_empty_key_logs_the_error_and_stores_nothing()
    {
        using var world = new OnlineWorld();
        var manager = world.NewManager();
        Assert.Null(world.Run(manager.InitClient()));
        Assert.True(InitClientTests.Login(world, manager, "nokey@example.com", create: true).Ok);
        // Cleared after the login, so there is a session to save and the key is the one thing
        // missing.
        manager.TokenSaveKey = "";

        manager.SaveToken();

        Assert.Equal(["保存Token的key为空！"], world.TakeErrors());
        Assert.False(File.Exists(manager.Store.FilePath));
    }

    [Fact]
    public void Saving_the_token_without_a_session_stores_nothing()
    {
        using var world = new OnlineWorld();
        var manager = world.NewManager();

        // Called without InitClient or a login, so there is no session; the call must return
        // without throwing and without creating the file.
        manager.SaveToken();

        Assert.False(File.Exists(manager.Store.FilePath));
    }
}
