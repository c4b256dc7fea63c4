namespace Zelvo.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine parts: corners at their size, edges stretched along, the centre stretched both ways.</summary>
    Sliced,
}
