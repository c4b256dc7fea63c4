using System.Diagnostics.CodeAnalysis;
using Nakama;
using Zelvo;

namespace Miravel.Games;

/// <summary>
/// Online matchmaking for Lua: get the socket ready, start a matching with a time limit, hear "matched"
/// or "timed out", cancel, take the network down. Works on <see cref="GameCore.I"/>'s <see cref="NetworkManager"/>.
/// </summary>
/// <remarks>
/// <para>The operations run in the background and report only through the callbacks; a failure of
/// an awaited call ends the operation at that step and goes to the main loop's error handler, which
/// logs it.</para>
/// <para><see cref="IsMatching"/> falls back to false on a match and on <see cref="CancelMatching"/>,
/// so a time limit that runs out after either reports nothing. A match also spends the ticket:
/// <see cref="CancelMatching"/> after a match makes no matchmaker call.</para>
/// <para>The shared instance lives as long as the framework core. Main thread only.</para>
/// </remarks>
public sealed class GameplayNetwork
{
    private IMatchmakerTicket? mMatchmakerTicket;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private int? mTimeout_timer;

    /// <summary>A separate facade; the shared one is <see cref="I"/>.</summary>
    public GameplayNetwork()
    {
    }

    /// <summary>The shared facade, made on first use.</summary>
    public static GameplayNetwork Instance => XCoreScope.GetOrAdd(() => new GameplayNetwork());

    /// <summary>Alias of <see cref="Instance"/>.</summary>
    public static GameplayNetwork I => Instance;

    /// <summary>Whether a matching started and has not yet ended in a match or a cancel.</summary>
    public bool IsMatching { get; private set; }

    internal Action? OnMatchingEatchedCallback { get; private set; }

    internal Action? OnMatchingTimeoutCallback { get; private set; }

    internal IMatchmakerTicket? MatchmakerTicket => mMatchmakerTicket;

    internal int? TimeoutTimer => mTimeout_timer;

    /// <summary>Sets (<paramref name="cover"/> true) or adds to (false) the "matched" callback.</summary>
    public void OnMatchingEatched(Action callback, bool cover = true) =>
        OnMatchingEatchedCallback = cover ? callback : OnMatchingEatchedCallback + callback;

    /// <summary>Sets (<paramref name="cover"/> true) or adds to (false) the "timed out" callback.</summary>
    public void OnMatchingTimeout(Action callback, bool cover = true) =>
        OnMatchingTimeoutCallback = cover ? callback : OnMatchingTimeoutCallback + callback;

    /// <summary>Opens the socket, hooks one more matched handler, then calls <paramref name="callback"/> with (true, nil).</summary>
    public async void ReadyMatchNetwork(Action<bool, string?>? callback)
    {
        var manager = Manager();
        await manager.StartSocket();
        manager.OnMatchingEatched(OnMatched);
        callback?.Invoke(true, null);
    }

    /// <summary>Joins the matchmaker and arms a time limit of <paramref name="timeout"/> seconds.</summary>
    public async void StartMatching(int timeout)
    {
        var ticket = await Manager().JoinMatchmaker();
        mMatchmakerTicket = ticket;
        IsMatching = true;
        mTimeout_timer = TimeMachine.I.AddTimerPlane(timeout, OnTimeout);
    }

    /// <summary>Leaves the matchmaker (when the socket is connected), disarms the time limit and unhooks match notices.</summary>
    public async void CancelMatching()
    {
        var manager = Manager();

        // The server drops a lost connection's tickets: over a closed socket there is nothing to remove,
        // and trying would only fail the cancel.
        if (mMatchmakerTicket is { } ticket && manager.IsSocketConnected)
        {
            await manager.CancelMatching(ticket);
        }

        IsMatching = false;
        if (mTimeout_timer is { } timer)
        {
            TimeMachine.I.RemoveTimerPlane(timer);
            mTimeout_timer = null;
        }

        manager.ClearMatchingEatchedAction();
    }

    /// <summary>Closes the realtime socket; the callbacks, the ticket and the time limit stay.</summary>
    public async void CancelMatchNetwork() => await Manager().CloseSocket();

    private static NetworkManager Manager() =>
        GameCore.I.NetworkManager ?? throw new InvalidOperationException("There is no network manager: call Miravel.Games.GameCore.I:InitNetwork() first.");

    private void OnMatched(IMatchmakerMatched matched)
    {
        IsMatching = false;
        if (mMatchmakerTicket is not null && mMatchmakerTicket.Ticket == matched.Ticket)
        {
            // The matchmaker has taken the ticket: removing it now would only be refused.
            mMatchmakerTicket = null;
        }

        OnMatchingEatchedCallback?.Invoke();
    }

    private void OnTimeout()
    {
        if (IsMatching)
        {
            OnMatchingTimeoutCallback?.Invoke();
        }

        mTimeout_timer = null;
    }
}
