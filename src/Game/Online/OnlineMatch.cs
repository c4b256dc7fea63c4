using System.Text;
using Nakama;
using Zelvo;
using Zelvo.Engine.Hosting;

namespace Miravel.Games;

/// <summary>
/// The match of the online race, for Lua: join the match the matchmaker found, send text to the
/// other players and hear theirs, and hear players join and leave. Works on
/// <see cref="GameCore.I"/>'s <see cref="NetworkManager"/>.
/// </summary>
/// <remarks>
/// <para>Events of the match reach the callbacks on the main thread, in the order the server sent
/// them; those that arrive while the join is on its way are held until it returns, so none is lost.
/// Messages of other matches, and any echo of the player's own, are dropped.</para>
/// <para>When the connection was lost and comes back, the match is joined again by its id: players
/// that left or came meanwhile are reported, and the last text sent is sent again. When that join
/// fails, the match is over for this player (<see cref="OnMatchLost"/>).</para>
/// <para>The shared instance lives as long as the framework core. Main thread only.</para>
/// </remarks>
public sealed class OnlineMatch : IDisposable
{
    /// <summary>The op code of the text messages.</summary>
    public const long TextOpCode = 1;

    /// <summary>The largest text <see cref="Send"/> takes, in UTF-8 bytes (the server relays small messages only).</summary>
    public const int MaxTextBytes = 4096;

    private readonly NetworkManager? mOwnManager;
    private readonly Dictionary<string, IUserPresence> mOthers = new(StringComparer.Ordinal);
    private readonly List<object> mHeld = [];
    private NetworkManager? mManager;
    private IMatchmakerMatched? mMatched;
    private IMatchmakerUser[] mUsers = [];
    private IUserPresence? mSelf;
    private string mMatchId = "";
    private string? mLastSent;

    // The send in flight: the next one waits for it, so texts leave in order, one frame at a time.
    private Task mSending = Task.CompletedTask;
    private bool mJoining;
    private Action<string, string>? mOnData;
    private Action<string>? mOnPlayerJoined;
    private Action<string>? mOnPlayerLeft;
    private Action? mOnMatchLost;

    /// <summary>A separate match; the shared one is <see cref="I"/>.</summary>
    public OnlineMatch()
    {
    }

    /// <summary>A match over <paramref name="manager"/> rather than <see cref="GameCore.I"/>'s (another player in the same process).</summary>
    internal OnlineMatch(NetworkManager manager)
    {
        mOwnManager = manager;
    }

    /// <summary>The shared match, made on first use.</summary>
    public static OnlineMatch Instance => XCoreScope.GetOrAdd(() => new OnlineMatch());

    /// <summary>Alias of <see cref="Instance"/>.</summary>
    public static OnlineMatch I => Instance;

    /// <summary>Whether the player is in a match (joined, and not left).</summary>
    public bool IsJoined => mMatchId.Length > 0 && !mJoining;

    /// <summary>The joined match's id; "" when not joined. The same for every player of the match.</summary>
    public string MatchId => IsJoined ? mMatchId : "";

    /// <summary>The player's own user id in the matched notice; "" before a match was found.</summary>
    public string SelfUserId => Matched()?.Self?.Presence?.UserId ?? "";

    /// <summary>How many players the matchmaker put together (the player included); 0 before a match was found.</summary>
    public int MatchedCount => Users().Length;

    /// <summary>How many of the matched players are in the match now, the player included; 0 when not joined.</summary>
    public int PresentCount => IsJoined ? mOthers.Count + 1 : 0;

    /// <summary>The user id of matched player <paramref name="index"/> (from 0, in the server's order); "" out of range.</summary>
    public string MatchedUserId(int index) => UserAt(index)?.Presence?.UserId ?? "";

    /// <summary>The user name of matched player <paramref name="index"/>; "" out of range.</summary>
    public string MatchedUserName(int index) => UserAt(index)?.Presence?.Username ?? "";

    /// <summary>Whether <paramref name="userId"/> is in the joined match now (the player counts while joined).</summary>
    public bool IsPresent(string userId) =>
        IsJoined && (mOthers.ContainsKey(userId) || string.Equals(userId, mSelf?.UserId, StringComparison.Ordinal));

    /// <summary>Sets the callback of the other players' texts: (sender's user id, text).</summary>
    public void OnData(Action<string, string>? callback) => mOnData = callback;

    /// <summary>Sets the callback of a player coming into the match after the join: (user id).</summary>
    public void OnPlayerJoined(Action<string>? callback) => mOnPlayerJoined = callback;

    /// <summary>Sets the callback of a player leaving the match or dropping out: (user id).</summary>
    public void OnPlayerLeft(Action<string>? callback) => mOnPlayerLeft = callback;

    /// <summary>Sets the callback of the match being lost: the connection came back, but joining again failed.</summary>
    public void OnMatchLost(Action? callback) => mOnMatchLost = callback;

    /// <summary>
    /// Joins the match of the last matched notice; <paramref name="callback"/> gets (true, "") once
    /// in, or (false, why).
    /// </summary>
    public async void Join(Action<bool, string>? callback)
    {
        EngineHost.EnsureMainThread("OnlineMatch.Join");
        var manager = Manager();
        string? refusal = manager?.LastMatched is null ? "No match was found yet."
            : mJoining || IsJoined ? "Already in a match: leave it first."
            : null;
        if (refusal is not null)
        {
            callback?.Invoke(false, refusal);
            return;
        }

        Use(manager!);
        mMatched = manager!.LastMatched;
        mUsers = [.. mMatched!.Users ?? []];
        mJoining = true;
        mHeld.Clear();
        IMatch? match;
        try
        {
            match = await manager.JoinMatch(mMatched);
        }
        catch (Exception e)
        {
            EndMatch();
            callback?.Invoke(false, e.Message);
            return;
        }

        if (match is null || string.IsNullOrEmpty(match.Id))
        {
            EndMatch();
            callback?.Invoke(false, "The server did not say which match was joined.");
            return;
        }

        mMatchId = match.Id;
        mSelf = match.Self;
        mOthers.Clear();
        foreach (var presence in match.Presences ?? [])
        {
            if (!IsSelf(presence))
            {
                mOthers[presence.UserId] = presence;
            }
        }

        mJoining = false;
        ReleaseHeld();
        callback?.Invoke(true, "");
    }

    /// <summary>
    /// Sends <paramref name="text"/> to the other players of the joined match (they get it through
    /// <see cref="OnData"/>); false when not joined or the text is longer than <see cref="MaxTextBytes"/>.
    /// </summary>
    /// <remarks>Players who join later do not get earlier texts: send the whole state each time.</remarks>
    public bool Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        EngineHost.EnsureMainThread("OnlineMatch.Send");
        if (!IsJoined || mManager is null)
        {
            return false;
        }

        if (Encoding.UTF8.GetByteCount(text) > MaxTextBytes)
        {
            XLog.PrintW($"[Miravel.Online] A match text of more than {MaxTextBytes} bytes is not sent.");
            return false;
        }

        mLastSent = text;
        mSending = SendAfter(mSending, mManager, mMatchId, text);
        return true;
    }

    /// <summary>Leaves the joined match; the callbacks stay set.</summary>
    public void Leave()
    {
        if (IsJoined && mManager is { } manager && manager.IsSocketConnected)
        {
            LeaveQuietly(manager, mMatchId);
        }

        EndMatch();
    }

    /// <summary>Stops listening to the manager.</summary>
    void IDisposable.Dispose() => EndMatch();

    private NetworkManager? Manager() => mOwnManager ?? GameCore.I.NetworkManager;

    private IMatchmakerMatched? Matched() => mJoining || IsJoined ? mMatched : Manager()?.LastMatched;

    private IMatchmakerUser[] Users() =>
        mJoining || IsJoined ? mUsers : [.. Manager()?.LastMatched?.Users ?? []];

    private IMatchmakerUser? UserAt(int index)
    {
        var users = Users();
        return index >= 0 && index < users.Length ? users[index] : null;
    }

    private bool IsSelf(IUserPresence presence) =>
        mSelf is not null && string.Equals(presence.SessionId, mSelf.SessionId, StringComparison.Ordinal);

    private void Use(NetworkManager manager)
    {
        if (ReferenceEquals(mManager, manager))
        {
            return;
        }

        Unuse();
        mManager = manager;
        manager.MatchStateReceived += OnState;
        manager.MatchPresenceReceived += OnPresence;
        manager.SocketReopened += OnSocketReopened;
    }

    private void Unuse()
    {
        if (mManager is not { } manager)
        {
            return;
        }

        manager.MatchStateReceived -= OnState;
        manager.MatchPresenceReceived -= OnPresence;
        manager.SocketReopened -= OnSocketReopened;
        mManager = null;
    }

    private void EndMatch()
    {
        Unuse();
        mJoining = false;
        mMatchId = "";
        mSelf = null;
        mLastSent = null;
        mOthers.Clear();
        mHeld.Clear();
    }

    private void OnState(IMatchState state)
    {
        if (mJoining)
        {
            mHeld.Add(state);
            return;
        }

        if (!IsJoined || state.MatchId != mMatchId || state.UserPresence is not { } sender || IsSelf(sender))
        {
            return;
        }

        string text;
        try
        {
            text = Encoding.UTF8.GetString(state.State);
        }
        catch (FormatException e)
        {
            XLog.PrintW("[Miravel.Online] A match message could not be read: " + e.Message);
            return;
        }

        mOnData?.Invoke(sender.UserId, text);
    }

    private void OnPresence(IMatchPresenceEvent change)
    {
        if (mJoining)
        {
            mHeld.Add(change);
            return;
        }

        if (!IsJoined || change.MatchId != mMatchId)
        {
            return;
        }

        foreach (var joined in change.Joins ?? [])
        {
            if (!IsSelf(joined))
            {
                var isNew = !mOthers.ContainsKey(joined.UserId);
                mOthers[joined.UserId] = joined;
                if (isNew)
                {
                    mOnPlayerJoined?.Invoke(joined.UserId);
                }
            }
        }

        // A leave of a session the player has since replaced by a new one is not a leave.
        foreach (var left in change.Leaves ?? [])
        {
            if (mOthers.TryGetValue(left.UserId, out var known) && known.SessionId == left.SessionId)
            {
                mOthers.Remove(left.UserId);
                mOnPlayerLeft?.Invoke(left.UserId);
            }
        }
    }

    private void ReleaseHeld()
    {
        var held = mHeld.ToArray();
        mHeld.Clear();
        foreach (var item in held)
        {
            if (item is IMatchState state)
            {
                OnState(state);
            }
            else
            {
                OnPresence((IMatchPresenceEvent)item);
            }
        }
    }

    // The server dropped the player from the match with the old connection: join it again by id.
    private async void OnSocketReopened()
    {
        if (!IsJoined || mManager is not { } manager)
        {
            return;
        }

        var matchId = mMatchId;
        mJoining = true;
        IMatch? match;
        try
        {
            match = await manager.JoinMatch(matchId);
        }
        catch (Exception e)
        {
            match = null;
            XLog.PrintW($"[Miravel.Online] Joining the match again failed: {e.Message}");
        }

        if (match is null || match.Id != matchId)
        {
            EndMatch();
            mOnMatchLost?.Invoke();
            return;
        }

        mSelf = match.Self;
        var before = mOthers.Keys.ToHashSet(StringComparer.Ordinal);
        mOthers.Clear();
        foreach (var presence in match.Presences ?? [])
        {
            if (!IsSelf(presence))
            {
                mOthers[presence.UserId] = presence;
            }
        }

        mJoining = false;
        foreach (var gone in before.Where(id => !mOthers.ContainsKey(id)))
        {
            mOnPlayerLeft?.Invoke(gone);
        }

        foreach (var came in mOthers.Keys.Where(id => !before.Contains(id)).ToArray())
        {
            mOnPlayerJoined?.Invoke(came);
        }

        if (mLastSent is { } last)
        {
            mSending = SendAfter(mSending, manager, matchId, last);
        }

        ReleaseHeld();
    }

    // A send or leave over a connection that has just dropped is expected: it is worth a warning, not an error.
    private static async Task SendAfter(Task previous, NetworkManager manager, string matchId, string text)
    {
        await previous;
        try
        {
            await manager.SendMatchState(matchId, TextOpCode, text);
        }
        catch (Exception e)
        {
            XLog.PrintW("[Miravel.Online] A match message was not sent: " + e.Message);
        }
    }

    private static async void LeaveQuietly(NetworkManager manager, string matchId)
    {
        try
        {
            await manager.LeaveMatch(matchId);
        }
        catch (Exception e)
        {
            XLog.PrintW("[Miravel.Online] Leaving the match failed: " + e.Message);
        }
    }
}
