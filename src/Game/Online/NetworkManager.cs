using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Nakama;
using Zelvo;
using Zelvo.Engine.Hosting;

namespace Miravel.Games;

/// <summary>
/// The game's link to its game server: the HTTP client, the production probe, the session (restored
/// from protected storage, or from an email login or registration), the account, the realtime
/// socket with its matchmaker, and the match calls of the online race. One per
/// <see cref="GameCore.InitNetwork"/> call.
/// </summary>
/// <remarks>
/// <para>Main thread only: every operation starts there and its continuations, callbacks and the
/// socket's events run there (the socket raises its events on pool threads inside its receive loop;
/// they are posted to the main thread, so the loop never waits for a handler).</para>
/// <para>Tokens never reach the log. A session whose auth token expired is refreshed with its
/// refresh token while that is valid: when it is restored at start, before the socket connects, and
/// before a reconnect. A socket the network closed is reopened with backoff (see
/// <see cref="NetworkEvents"/>).</para>
/// </remarks>
public sealed partial class NetworkManager : IDisposable
{
    /// <summary>The storage key of the session token unless the configuration names another.</summary>
    public const string DefaultTokenSaveKey = "miravel.game.nakama.token";

    /// <summary>The scheme of the server's HTTP API unless the configuration names another.</summary>
    public const string DefaultScheme = "http";

    /// <summary>The server function of the production probe.</summary>
    public const string ProductionProbeId = "runtime.isProductionEnv";

    // The refresh token is kept under the auth token's key with this suffix.
    private const string RefreshKeySuffix = ".refresh";
    private const string CredentialsFolderName = "Credentials";
    private const int RequestTimeoutSeconds = 15;
    private const int UnauthorizedStatus = 401;

    private IClient? mClient;
    private ISession? mSession;
    private IApiAccount? mAccount;
    private ISocket? mSocket;
    private CredentialStore? mStore;

    // Whether the held session's tokens are the stored ones, so a refresh stores the new tokens too.
    private bool mSessionStored;
    private bool mDisposed;

    /// <summary>Creates a manager with no client, session or socket.</summary>
    public NetworkManager()
    {
        TokenSaveKey = DefaultTokenSaveKey;
    }

    /// <summary>Called with each matched notice of the socket; null when empty.</summary>
    public Action<IMatchmakerMatched>? OnMatchingEatchedCallback { get; set; }

    /// <summary>The server's host name or address.</summary>
    public string Host { get; set; } = "";

    /// <summary>The server's HTTP port.</summary>
    public int Port { get; set; }

    /// <summary>The server's HTTP key (production probe only).</summary>
    public string HttpKey { get; set; } = "";

    /// <summary>The server key the client is created with.</summary>
    public string ServerKey { get; set; } = "";

    /// <summary>The storage key of the session token.</summary>
    public string TokenSaveKey { get; set; }

    /// <summary>"http", or "https" for a deployment behind TLS.</summary>
    public string Scheme { get; set; } = DefaultScheme;

    /// <summary>True once the production probe answered exactly "true".</summary>
    public bool IsProductionEnv { get; private set; }

    /// <summary>What kind of failure the last <see cref="InitClient"/>, <see cref="Login"/> or <see cref="Register"/> met.</summary>
    public E_NetworkError LastError { get; private set; }

    /// <summary>Whether a session is held and has not expired.</summary>
    public bool IsSessionValid => mSession is { IsExpired: false };

    /// <summary>
    /// Whether a session is held that is valid or can be refreshed (its refresh token is valid): the
    /// player need not log in again. A game server's auth tokens are short-lived, so this, not
    /// <see cref="IsSessionValid"/>, tells whether to show the login screen.
    /// </summary>
    public bool IsSessionUsable => mSession is { } session && (!session.IsExpired || CanRefresh(session));

    /// <summary>Whether a socket is held and reports that it is connected.</summary>
    public bool IsSocketConnected => mSocket is { IsConnected: true };

    /// <summary>
    /// The player's shown name: "Unknwo" before an account is fetched, else the display name, else
    /// the email's part before its first "@" (the whole email when it has none).
    /// </summary>
    public string RoleName => mAccount is null ? "Unknwo" : RoleNameOf(mAccount.User?.DisplayName, mAccount.Email);

    internal IClient? Client => mClient;

    internal ISession? Session => mSession;

    internal IApiAccount? Account => mAccount;

    internal ISocket? Socket => mSocket;

    /// <summary>The protected store of the tokens, under the app's persistent data folder.</summary>
    internal CredentialStore Store =>
        mStore ??= new CredentialStore(Path.Combine(EngineHost.Current.App.PersistentDataPath, CredentialsFolderName));

    private string RefreshTokenSaveKey => TokenSaveKey + RefreshKeySuffix;

    // The client's JSON reader makes its dictionaries and lists through their constructors by
    // reflection: a native build keeps those only when told to.
    /// <summary>
    /// Creates the client, runs the production probe and restores the stored session (refreshing
    /// it when its auth token expired and its refresh token is valid), then fetches its account.
    /// </summary>
    /// <returns>Null on success, else the error that stopped it; the task never faults.</returns>
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(Dictionary<,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    public async Task<Exception?> InitClient()
    {
        EngineHost.EnsureMainThread("NetworkManager.InitClient");
        LastError = E_NetworkError.None;
        try
        {
            var client = new Client(Scheme, Host, Port, ServerKey) { Timeout = RequestTimeoutSeconds };
            if (mClient is not null)
            {
                mClient.ReceivedSessionUpdated -= OnSessionUpdated;
            }

            client.ReceivedSessionUpdated += OnSessionUpdated;
            mClient = client;

            var probe = await client.RpcAsync(HttpKey, ProductionProbeId);
            IsProductionEnv = !string.IsNullOrEmpty(probe.Payload) && string.Equals(probe.Payload, "true", StringComparison.Ordinal);

            var store = Store;
            var tokenKey = TokenSaveKey;
            var refreshKey = RefreshTokenSaveKey;
            var (token, refreshToken) = await Task.Run(() => (store.Read(tokenKey), store.Read(refreshKey)));
            if (string.IsNullOrEmpty(token))
            {
                return null;
            }

            var session = Nakama.Session.Restore(token, refreshToken.Length > 0 ? refreshToken : null);
            if (session.IsExpired)
            {
                if (!CanRefresh(session))
                {
                    return null;
                }

                try
                {
                    session = await client.SessionRefreshAsync(session);
                }
                catch (ApiResponseException refused) when (refused.StatusCode == UnauthorizedStatus)
                {
                    // The server no longer honours the refresh token (its keys changed, say): as expired.
                    return null;
                }

                WriteTokens(session);
            }

            mSession = session;
            mSessionStored = true;
            XLog.Print("从本地存储的token恢复会话：" + Describe(session));
            mAccount = await client.GetAccountAsync(session);
            return null;
        }
        catch (Exception e)
        {
            LastError = NetworkErrors.Classify(e, registering: false);
            return e;
        }
    }

    /// <summary>Logs in by email; reports (true, "") or (false, the error's message) through <paramref name="callback"/>.</summary>
    public void Login(Action<bool, string> callback, string _email, string _passwd)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EngineHost.EnsureMainThread("NetworkManager.Login");
        LoginAsync(callback, _email, _passwd, create: false);
    }

    /// <summary>As <see cref="Login"/>, creating the account when the server does not know the email.</summary>
    public void Register(Action<bool, string> callback, string _email, string _passwd)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EngineHost.EnsureMainThread("NetworkManager.Register");
        LoginAsync(callback, _email, _passwd, create: true);
    }

    /// <summary>
    /// Stores the session's tokens under <see cref="TokenSaveKey"/> in the protected storage, so the
    /// next start restores the session; nothing without a session.
    /// </summary>
    public void SaveToken()
    {
        EngineHost.EnsureMainThread("NetworkManager.SaveToken");
        if (string.IsNullOrEmpty(TokenSaveKey))
        {
            XLog.PrintE("保存Token的key为空！");
            return;
        }

        if (mSession is null)
        {
            return;
        }

        WriteTokens(mSession);
        mSessionStored = true;
    }

    /// <summary>Closes the socket (without waiting), stops reconnecting and drops the stored credentials' keys from memory.</summary>
    void IDisposable.Dispose()
    {
        if (mDisposed)
        {
            return;
        }

        mDisposed = true;
        StopReconnecting();
        if (mClient is not null)
        {
            mClient.ReceivedSessionUpdated -= OnSessionUpdated;
        }

        if (mSocket is { } socket)
        {
            mSocket = null;
            mLiveSocket = null;
            CloseQuietly(socket);
        }

        mStore?.Dispose();
        mStore = null;
    }

    /// <summary>The shown name of an account with <paramref name="displayName"/> and <paramref name="email"/>.</summary>
    internal static string RoleNameOf(string? displayName, string? email)
    {
        if (!string.IsNullOrEmpty(displayName))
        {
            return displayName;
        }

        email ??= "";
        var at = email.IndexOf('@', StringComparison.Ordinal);
        return at >= 0 ? email[..at] : email;
    }

    // A description of the session for the log: never the tokens.
    internal static string Describe(ISession session) =>
        string.Create(CultureInfo.InvariantCulture, $"user {session.Username} ({session.UserId}), expires {DateTimeOffset.FromUnixTimeSeconds(session.ExpireTime):u}");

    private static bool CanRefresh(ISession session) => !string.IsNullOrEmpty(session.RefreshToken) && !session.IsRefreshExpired;

    private async void LoginAsync(Action<bool, string> callback, string email, string password, bool create)
    {
        LastError = E_NetworkError.None;
        string? failure = null;
        try
        {
            var client = mClient ?? throw new InvalidOperationException("The game-server client is not created: call InitClient first.");
            mSession = await client.AuthenticateEmailAsync(email, Encry.GetMD5(password), email, create, null);
            mSessionStored = false;
            mAccount = await client.GetAccountAsync(mSession);
            if (mAccount is not null)
            {
                XLog.Print(mAccount.User?.DisplayName);
            }
            else
            {
                XLog.PrintE("卧槽！");
            }
        }
        catch (Exception e)
        {
            LastError = NetworkErrors.Classify(e, registering: create);
            failure = e.Message;
        }

        // Outside the try: a failing callback is the caller's fault, not a failed login.
        if (failure is null)
        {
            callback(true, "");
        }
        else
        {
            callback(false, failure);
        }
    }

    private void WriteTokens(ISession session)
    {
        var store = Store;
        store.Write(TokenSaveKey, session.AuthToken);
        if (string.IsNullOrEmpty(session.RefreshToken))
        {
            store.Remove(RefreshTokenSaveKey);
        }
        else
        {
            store.Write(RefreshTokenSaveKey, session.RefreshToken);
        }
    }

    // The client refreshes a session close to its expiry by itself before a call; it may do so off
    // the main thread, so the stored tokens are replaced there.
    private void OnSessionUpdated(ISession session)
    {
        if (EngineHost.CurrentOrNull?.MainThread is not { } main)
        {
            return;
        }

        main.Post(_ =>
        {
            if (!mDisposed && mSessionStored && ReferenceEquals(session, mSession) && !string.IsNullOrEmpty(TokenSaveKey))
            {
                WriteTokens(session);
            }
        }, null);
    }
}
