using System.Diagnostics;
using Nakama;

namespace Miravel.DevServer.Load;

/// <summary>One simulated player: an account, a socket, a ticket, a match and one progress message to the others.</summary>
internal sealed class LoadClient(Client client, string email)
{
    private readonly TaskCompletionSource<IMatchmakerMatched> mMatched = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource mHeardAll = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int mHeard;
    private int mExpected = int.MaxValue;
    private readonly HashSet<string> mOthers = new(StringComparer.Ordinal);
    private ISocket? mSocket;

    public ISession? Session { get; private set; }

    /// <summary>From the ticket request to the matched notice.</summary>
    public TimeSpan TicketToMatched { get; private set; }

    public int MatchSize { get; private set; }

    public async Task AuthenticateAsync(bool create)
        => Session = await client.AuthenticateEmailAsync(email, "load-test-password", email, create);

    public async Task ConnectAsync()
    {
        mSocket = Socket.From(client, new WebSocketStdlibAdapter());
        mSocket.ReceivedMatchmakerMatched += m => mMatched.TrySetResult(m);
        // Attached before the join, so nothing sent right after it is missed.
        mSocket.ReceivedMatchState += _ =>
        {
            if (Interlocked.Increment(ref mHeard) >= Volatile.Read(ref mExpected))
            {
                mHeardAll.TrySetResult();
            }
        };
        mSocket.ReceivedMatchPresence += e => AddOthers(e.Joins);
        await mSocket.ConnectAsync(Session!, appearOnline: false, connectTimeout: 30);
    }

    /// <summary>Asks for a match after <paramref name="delay"/>, and waits for the notice.</summary>
    public async Task MatchmakeAsync(TimeSpan delay, CancellationToken ct)
    {
        await Task.Delay(delay, ct);
        var clock = Stopwatch.StartNew();
        await mSocket!.AddMatchmakerAsync("*", 2, 4);
        var matched = await mMatched.Task.WaitAsync(ct);
        TicketToMatched = clock.Elapsed;
        MatchSize = matched.Users.Count();
    }

    /// <summary>Joins, sends one message to the match, and waits until every other member's has come.</summary>
    public async Task JoinAndRelayAsync(CancellationToken ct)
    {
        var match = await mSocket!.JoinMatchAsync(await mMatched.Task);
        AddOthers(match.Presences);
        Volatile.Write(ref mExpected, MatchSize - 1);
        if (Volatile.Read(ref mHeard) >= MatchSize - 1)
        {
            mHeardAll.TrySetResult();
        }

        // The game's rule: send once everyone is in, since nothing is kept for later joiners.
        while (OthersCount() + 1 < MatchSize)
        {
            await Task.Delay(10, ct);
        }

        await mSocket.SendMatchStateAsync(match.Id, 1, "{\"found\":1,\"score\":20}");
        await mHeardAll.Task.WaitAsync(ct);
    }

    private void AddOthers(IEnumerable<IUserPresence> presences)
    {
        lock (mOthers)
        {
            foreach (var presence in presences)
            {
                mOthers.Add(presence.UserId);
            }
        }
    }

    private int OthersCount()
    {
        lock (mOthers)
        {
            return mOthers.Count;
        }
    }

    public async Task CloseAsync()
    {
        if (mSocket is { IsConnected: true })
        {
            await mSocket.CloseAsync();
        }
    }
}
