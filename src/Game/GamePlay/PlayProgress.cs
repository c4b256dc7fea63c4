namespace Miravel.Games;

/// <summary>
/// Where a game of the play screen stands, sent with <see cref="GamePlayUICtrl.ProgressEventName"/>
/// when it starts, at every found difference and when it ends: what an online race tells the
/// other players.
/// </summary>
public sealed class PlayProgress
{
    /// <summary>The game is running.</summary>
    public const string Playing = "playing";

    /// <summary>The game was won: every difference of every group found.</summary>
    public const string Won = "won";

    /// <summary>The game was lost: the clock ran out.</summary>
    public const string Lost = "lost";

    /// <summary>The player closed the screen without a result.</summary>
    public const string Closed = "closed";

    /// <summary>The differences found in this game, over all its groups.</summary>
    public int Found { get; init; }

    /// <summary>The score; after a loss, the halved score the result shows.</summary>
    public long Score { get; init; }

    /// <summary>The index of the group on screen.</summary>
    public int Group { get; init; }

    /// <summary>One of <see cref="Playing"/>, <see cref="Won"/>, <see cref="Lost"/>, <see cref="Closed"/>.</summary>
    public string State { get; init; } = Playing;
}
