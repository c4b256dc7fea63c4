namespace Miravel.Games;

/// <summary>An opponent shown with a game: a name, a head picture and a level.</summary>
public sealed class NPCInfo
{
    /// <summary>The opponent's name.</summary>
    public string? Name;

    /// <summary>The head picture's id or path, as Lua gives it.</summary>
    public string? Head;

    /// <summary>The opponent's level.</summary>
    public int Lv;
}
