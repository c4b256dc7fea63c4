namespace Zelvo.Engine.Rendering;

/// <summary>Which way the window is held, from its size.</summary>
public enum ScreenOrientation
{
    /// <summary>At least as wide as high.</summary>
    Landscape,

    /// <summary>Higher than wide.</summary>
    Portrait,
}
