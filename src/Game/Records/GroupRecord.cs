namespace Miravel.Games.Records;

/// <summary>The best a player did on one picture group.</summary>
public sealed class GroupRecord
{
    /// <summary>The most points found in the group in one game (20 a difference).</summary>
    public int BestScore { get; set; }

    /// <summary>The most stars a completed game of the group earned, 1 to 3 by the time left; 0 when never completed.</summary>
    public int Stars { get; set; }
}
