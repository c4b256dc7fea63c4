namespace Miravel.Games;

/// <summary>How a computer opponent ended a game: what the result screen ranks the player among.</summary>
public sealed class OpponentResult
{
    /// <summary>The opponent's name.</summary>
    public string Name = "";

    /// <summary>The opponent's level.</summary>
    public int Lv;

    /// <summary>The differences it found.</summary>
    public int Found;

    /// <summary>Its score: 20 a find.</summary>
    public long Score;
}
