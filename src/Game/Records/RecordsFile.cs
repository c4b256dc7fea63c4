namespace Miravel.Games.Records;

/// <summary>The records file's record; an absent member takes its default.</summary>
internal sealed class RecordsFile
{
    public int GamesPlayed { get; set; }

    public int GamesWon { get; set; }

    public Dictionary<string, GroupRecord>? Groups { get; set; }

    /// <summary>The best score of each day's daily game, by its date ("yyyy-MM-dd").</summary>
    public Dictionary<string, long>? DailyBest { get; set; }
}
