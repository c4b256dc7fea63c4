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
    private readonly TaskCompletionSource mGaveUp = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private ISocket? mSocket;
    private IMatchmakerTicket? mTicket;

    public ISession? Session { get; private set; }

    /// <summary>From the ticket request to the matched notice.</summary>
    public TimeSpan TicketToMatched { get; private set; }

    public int MatchSize { get; private set; }

    /// <summary>Whether its ticket was sent and it is still waiting for a match.</summary>
    public bool IsWaiting => mTicket is not null && !mMatched.Task.IsCompleted && !mGaveUp.Task.IsCompleted;

    /// <summary>From the ticket request until now, while it waits.</summary>
    public TimeSpan Waited => mWaitClock.Elapsed;

    private readonly Stopwatch mWaitClock = new();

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
        mWaitClock.Start();
        mTicket = await mSocket!.AddMatchmakerAsync("*", 2, 4);
        if (await Task.WhenAny(mMatched.Task, mGaveUp.Task).WaitAsync(ct) == mGaveUp.Task)
        {
            return;
        }

        TicketToMatched = mWaitClock.Elapsed;
        MatchSize = (await mMatched.Task).Users.Count();
    }

    /// <summary>Takes its ticket back: it waits alone, with nobody left to match it.</summary>
    public async Task GiveUpAsync()
    {
        await mSocket!.RemoveMatchmakerAsync(mTicket!);
        mGaveUp.TrySetResult();
    }

    /// <summary>Joins, sends one message to the match, and waits until every other member's has come.</summary>
    public async Task JoinAndRelayAsync(CancellationToken ct)
    {
        if (MatchSize == 0)
        {
            return;
        }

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
