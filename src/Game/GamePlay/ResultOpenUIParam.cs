namespace Miravel.Games;

/// <summary>What the play screen opens the result UI ("resultScreen") with.</summary>
public sealed class ResultOpenUIParam
{
    /// <summary>The player's name; the play screen always sends the empty string.</summary>
    public string PlayerName = "";

    /// <summary>Whether every group was finished in time.</summary>
    public bool WinGame;

    /// <summary>The score: the full score of a win, half of it (rounded down) after a time-out.</summary>
    public long Score;
}
