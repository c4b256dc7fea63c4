namespace Zelvo.Engine.UI;

/// <summary>What text does at the bottom edge of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit whole are left out.</summary>
    Truncate,

    /// <summary>Every line is drawn, past the edge if need be.</summary>
    Overflow,
}
