using Nakama;
using Zelvo;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Tasks;

namespace Miravel.Games;

public sealed partial class NetworkManager
{
    private const string MatchmakerQuery = "*";
    private const int MatchmakerMinCount = 2;
    private const int MatchmakerMaxCount = 4;
    private const int ConnectTimeoutSeconds = 30;

    // The socket whose connection completed and that nobody closed on purpose since: only its
    // closing is a loss of the connection.
    private ISocket? mLiveSocket;

    /// <summary>The last matched notice the socket delivered; null before one.</summary>
    internal IMatchmakerMatched? LastMatched { get; private set; }

    /// <summary>
    /// Opens the realtime socket with the current session (refreshed first when its auth token expired
    /// and its refresh token is valid); returns at once when a connected socket is held.
    /// </summary>
    /// <remarks>A failed connection faults the task and leaves the new, unconnected socket held.</remarks>
    public async Task StartSocket()
    {
        EngineHost.EnsureMainThread("NetworkManager.StartSocket");
        if (mSocket is { IsConnected: true })
        {
            return;
        }

        XLog.Print("正在建立长连接");
        var client = mClient ?? throw new InvalidOperationException("The game-server client is not created: call InitClient first.");
        var socket = Nakama.Socket.From(client, new WebSocketStdlibAdapter());
        mSocket = socket;
        Attach(socket, EngineHost.Current.MainThread);
        var session = await FreshSession(client);
        await socket.ConnectAsync(session, false, ConnectTimeoutSeconds);
        if (!ReferenceEquals(socket, mSocket))
        {
            // A later start or a close replaced this socket while it connected.
            CloseQuietly(socket);
        }
        else if (!mDisposed)
        {
            mLiveSocket = socket;
            if (mConnectionLost)
            {
                OnBackOnline();
            }
        }

        XLog.Print("长连接流程结束");
    }

    /// <summary>Closes the held socket when it is connected, then forgets it; this is no loss of the connection.</summary>
    /// <remarks>When the close fails the task faults and the socket stays held.</remarks>
    public async Task CloseSocket()
    {
        EngineHost.EnsureMainThread("NetworkManager.CloseSocket");
        StopReconnecting();
        mConnectionLost = false;
        if (mSocket is { IsConnected: true } socket)
        {
            mLiveSocket = null;
            await socket.CloseAsync();
        }

        mSocket = null;
        mLiveSocket = null;
    }

    /// <summary>Adds the player to the matchmaker (query "*", 2 to 4 players) and returns the ticket.</summary>
    public Task<IMatchmakerTicket> JoinMatchmaker() =>
        OpenSocket().AddMatchmakerAsync(MatchmakerQuery, MatchmakerMinCount, MatchmakerMaxCount, null, null);

    /// <summary>Removes <paramref name="ticker"/> from the matchmaker.</summary>
    public Task CancelMatching(IMatchmakerTicket ticker) => OpenSocket().RemoveMatchmakerAsync(ticker);

    /// <summary>Adds <paramref name="action"/> to <see cref="OnMatchingEatchedCallback"/> (a multicast add).</summary>
    public void OnMatchingEatched(Action<IMatchmakerMatched> action) => OnMatchingEatchedCallback += action;

    /// <summary>Removes every matched handler.</summary>
    public void ClearMatchingEatchedAction() => OnMatchingEatchedCallback = null;

    private ISocket OpenSocket() =>
        mSocket ?? throw new InvalidOperationException("The realtime socket is not open: call StartSocket first.");

    // The session to connect with: refreshed when its auth token expired and its refresh token still
    // works (a game server's sessions are short), stored again when it was the stored one.
    private async Task<ISession> FreshSession(IClient client)
    {
        var session = mSession ?? throw new InvalidOperationException("There is no session: log in or register first.");
        if (!session.IsExpired || !CanRefresh(session))
        {
            return session;
        }

        var refreshed = await client.SessionRefreshAsync(session);
        if (ReferenceEquals(mSession, session))
        {
            mSession = refreshed;
            if (mSessionStored && !string.IsNullOrEmpty(TokenSaveKey))
            {
                WriteTokens(refreshed);
            }
        }

        return refreshed;
    }

    // The socket raises its events on a pool thread inside its receive loop: each is queued for the
    // main thread, in the order raised, and the loop goes on at once.
    private void Attach(ISocket socket, MainThreadSynchronizationContext main)
    {
        socket.Connected += () => main.Post(_ => OnSocketConnected(), null);
        socket.Closed += reason => main.Post(_ => OnSocketClosed(socket, reason), null);
        socket.ReceivedMatchmakerMatched += matched => main.Post(_ => ReceivedMatchmakerMatched(matched), null);
        socket.ReceivedMatchState += state => main.Post(_ => DeliverMatchState(state), null);
        socket.ReceivedMatchPresence += presence => main.Post(_ => DeliverMatchPresence(presence), null);
        socket.ReceivedError += error => main.Post(_ => OnSocketError(error), null);
    }

    private void OnSocketConnected()
    {
        if (!mDisposed)
        {
            XLog.Print("socket已连接");
        }
    }

    private void OnSocketClosed(ISocket socket, string reason)
    {
        if (mDisposed)
        {
            return;
        }

        XLog.Print("socket已断开");
        if (!ReferenceEquals(socket, mLiveSocket))
        {
            return;
        }

        mLiveSocket = null;
        OnConnectionLost(reason);
    }

    private void ReceivedMatchmakerMatched(IMatchmakerMatched matched)
    {
        if (mDisposed)
        {
            return;
        }

        LastMatched = matched;
        OnMatchingEatchedCallback?.Invoke(matched);
    }

    // Errors the socket reports outside a call (a frame it could not read, a cut connection): the
    // call that failed, if any, faults on its own.
    private void OnSocketError(Exception error)
    {
        if (!mDisposed)
        {
            XLog.PrintW("[Miravel.Online] socket: " + error.Message);
        }
    }

    // Closing a socket nobody waits for: a connection that is already going fails its close, which is no error.
    private static async void CloseQuietly(ISocket socket)
    {
        if (!socket.IsConnected)
        {
            return;
        }

        try
        {
            await socket.CloseAsync();
        }
        catch (Exception e)
        {
            XLog.PrintW("[Miravel.Online] Closing a socket: " + e.Message);
        }
    }
}
