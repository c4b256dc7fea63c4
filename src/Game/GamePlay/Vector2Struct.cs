namespace Miravel.Games;

/// <summary>
/// Where a difference is: its centre relative to the picture's centre, y up, in the picture's UI
/// units (which are its pixels at the reference size).
/// </summary>
public sealed class Vector2Struct
{
    /// <summary>Horizontal anchored position.</summary>
    public int x;

    /// <summary>Vertical anchored position.</summary>
    public int y;
}
