using Zelvo;
using Zelvo.Engine.Hosting;

namespace Miravel.Games;

public sealed partial class NetworkManager
{
    private const double FirstRetrySeconds = 1;
    private const double LongestRetrySeconds = 30;

    // Set when the network closed the live socket, until a socket is open again or is closed on purpose.
    private bool mConnectionLost;

    // Bumped whenever pending retries must stop (back online, a deliberate close, disposal).
    private int mReconnectRound;
    private IDisposable? mRetryTimer;
    private bool mRetrying;

    /// <summary>Whether a socket the network closed is being reopened.</summary>
    public bool IsReconnecting => mRetryTimer is not null || mRetrying;

    /// <summary>Raised on the main thread when a socket the network closed is open again, before <see cref="NetworkEvents.BackOnline"/> is published.</summary>
    internal event Action? SocketReopened;

    private void OnConnectionLost(string reason)
    {
        XLog.PrintW("[Miravel.Online] The connection to the game server was lost" + (reason.Length > 0 ? ": " + reason : "."));
        mConnectionLost = true;
        StopReconnecting();
        ScheduleRetry(mReconnectRound, FirstRetrySeconds);
        XEvent.Call(NetworkEvents.ConnectionLost);
    }

    private void ScheduleRetry(int round, double seconds) =>
        mRetryTimer = EngineHost.Current.Timers.After(seconds, () => Retry(round, seconds));

    // Retries while the session can still be used or refreshed, waiting twice as long after each failure (at most 30 s).
    private async void Retry(int round, double waited)
    {
        mRetryTimer = null;
        if (mDisposed || round != mReconnectRound || !mConnectionLost)
        {
            return;
        }

        if (!IsSessionUsable)
        {
            XLog.PrintW("[Miravel.Online] Not reconnecting: the session has expired; log in again.");
            return;
        }

        mRetrying = true;
        try
        {
            await StartSocket();
        }
        catch (Exception e)
        {
            if (!mDisposed && round == mReconnectRound && mConnectionLost)
            {
                var next = Math.Min(waited * 2, LongestRetrySeconds);
                XLog.PrintW($"[Miravel.Online] Reconnecting failed ({e.Message}); next try in {next:0} s.");
                ScheduleRetry(round, next);
            }
        }
        finally
        {
            mRetrying = false;
        }
    }

    private void OnBackOnline()
    {
        mConnectionLost = false;
        StopReconnecting();
        XLog.Print("[Miravel.Online] Back online.");
        SocketReopened?.Invoke();
        XEvent.Call(NetworkEvents.BackOnline);
    }

    private void StopReconnecting()
    {
        mReconnectRound++;
        mRetryTimer?.Dispose();
        mRetryTimer = null;
    }
}
