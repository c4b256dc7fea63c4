namespace Zelvo.Engine.UI;

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks onto the next line: at a space, beside a wide (CJK) character, or inside a word too long for a line.</summary>
    Wrap,

    /// <summary>Runs on past the edge; lines break only at line feeds.</summary>
    Overflow,
}
