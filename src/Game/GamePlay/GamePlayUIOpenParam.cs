namespace Miravel.Games;

/// <summary>What the play screen ("gameplay") is opened with: the picture groups to play and the opponents shown with the game.</summary>
/// <remarks>A class, not a value: Lua holds it as a handle, and <see cref="AddNPC"/> changes the caller's object.</remarks>
public sealed class GamePlayUIOpenParam
{
    /// <summary>The opponents; the play screen only counts them. May be null.</summary>
    public List<NPCInfo>? NPCInfos;

    /// <summary>Comma-separated picture group ids in play order ("12,7,30" names three groups); null plays nothing.</summary>
    public string? Img_IDs;

    /// <summary>The day ("yyyy-MM-dd") of the daily game this is, whose best score is kept apart; null or "" for any other game.</summary>
    public string? DailyDate;

    /// <summary>Appends an opponent, creating <see cref="NPCInfos"/> when it is null.</summary>
    public void AddNPC(string name, string head, int lv)
    {
        NPCInfos ??= [];
        NPCInfos.Add(new NPCInfo { Name = name, Head = head, Lv = lv });
    }
}
