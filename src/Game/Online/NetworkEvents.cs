namespace Miravel.Games;

/// <summary>
/// Names of the game's network events on the event bus (<c>Zelvo.XEvent</c>). Lua behaviours
/// subscribe with <c>self:EventRegister(name, function() ... end)</c>; the subscription ends with the behaviour.
/// </summary>
public static class NetworkEvents
{
    /// <summary>
    /// Published, with no parameter, when the network closed the realtime socket (not a
    /// <see cref="NetworkManager.CloseSocket"/>); the manager then reopens it with backoff while its
    /// session can be used or refreshed.
    /// </summary>
    public const string ConnectionLost = "Miravel_OnConnectionLost";

    /// <summary>Published, with no parameter, when a socket lost that way is open again.</summary>
    public const string BackOnline = "Miravel_OnBackOnline";
}
