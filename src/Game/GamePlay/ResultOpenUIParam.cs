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

    /// <summary>The differences the player found over the whole game.</summary>
    public int Found;

    /// <summary>The hints the player used.</summary>
    public int HintsUsed;

    /// <summary>How the computer opponents of the game ended, in the order they were shown; empty when there were none.</summary>
    public List<OpponentResult> Opponents = [];

    /// <summary>How many computer opponents there were.</summary>
    public int OpponentCount => Opponents.Count;

    /// <summary>The opponent at <paramref name="index"/> (from 0), as Lua reaches the list.</summary>
    public OpponentResult OpponentAt(int index) => Opponents[index];
}
