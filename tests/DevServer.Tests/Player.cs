using System.Threading.Channels;
using Nakama;

namespace Miravel.DevServer.Tests;

/// <summary>One real client with its session and socket, recording what the socket raises.</summary>
/// <remarks>Match handlers are attached before any join, as the game does.</remarks>
internal sealed class Player : IAsyncDisposable
{
    private static readonly TimeSpan sWait = TimeSpan.FromSeconds(10);

    private readonly TaskCompletionSource<IMatchmakerMatched> mMatched = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<string> mClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Channel<IMatchState> mStates = Channel.CreateUnbounded<IMatchState>();
    private readonly Channel<IMatchPresenceEvent> mPresences = Channel.CreateUnbounded<IMatchPresenceEvent>();

    private Player(Client client, ISession session, ISocket socket)
    {
        Client = client;
        Session = session;
        Socket = socket;
        socket.ReceivedMatchmakerMatched += m => mMatched.TrySetResult(m);
        socket.ReceivedMatchState += s => mStates.Writer.TryWrite(s);
        socket.ReceivedMatchPresence += p => mPresences.Writer.TryWrite(p);
        socket.Closed += reason => mClosed.TrySetResult(reason);
    }

    public Client Client { get; }

    public ISession Session { get; }

    public ISocket Socket { get; }

    /// <summary>Match data received and not yet taken.</summary>
    public int PendingStates => mStates.Reader.Count;

    /// <summary>Registers <paramref name="name"/> and opens a socket through the adapter the game uses.</summary>
    public static async Task<Player> JoinAsync(RunningServer server, string name, ISocketAdapter? adapter = null)
    {
        var client = server.NewClient();
        var session = await server.RegisterAsync(client, name);
        return await ConnectAsync(client, session, adapter);
    }

    /// <summary>Another socket for the same session.</summary>
    public static async Task<Player> ConnectAsync(Client client, ISession session, ISocketAdapter? adapter = null)
    {
        var socket = Nakama.Socket.From(client, adapter ?? new WebSocketStdlibAdapter());
        var player = new Player(client, session, socket);
        await socket.ConnectAsync(session, appearOnline: false, connectTimeout: 10);
        return player;
    }

    public Task<IMatchmakerMatched> MatchedAsync() => mMatched.Task.WaitAsync(sWait);

    public bool WasMatched => mMatched.Task.IsCompleted;

    public Task<string> ClosedAsync() => mClosed.Task.WaitAsync(sWait);

    // Awaited, never blocked on: one of the package's adapters resumes its receive loop on the
    // test's synchronization context.
    public Task<IMatchState> NextStateAsync() => mStates.Reader.ReadAsync().AsTask().WaitAsync(sWait);

    public Task<IMatchPresenceEvent> NextPresenceAsync() => mPresences.Reader.ReadAsync().AsTask().WaitAsync(sWait);

    public async ValueTask DisposeAsync()
    {
        if (Socket.IsConnected)
        {
            await Socket.CloseAsync();
        }
    }
}
