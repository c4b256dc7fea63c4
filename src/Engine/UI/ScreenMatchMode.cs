namespace Zelvo.Engine.UI;

/// <summary>How scaling with screen size treats a window whose aspect differs from the reference's. The numbers are those configs store.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend the width and height ratios by <see cref="CanvasScaler.MatchWidthOrHeight"/>, logarithmically.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The smaller ratio: the canvas is never smaller than the reference.</summary>
    Expand = 1,

    /// <summary>The larger ratio: the canvas is never larger than the reference.</summary>
    Shrink = 2,
}
