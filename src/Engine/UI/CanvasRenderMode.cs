namespace Zelvo.Engine.UI;

/// <summary>How a root canvas is placed.</summary>
public enum CanvasRenderMode
{
    /// <summary>On top of everything, in window pixels (world units are pixels).</summary>
    ScreenSpaceOverlay,

    /// <summary>In front of the canvas's camera, filling its view.</summary>
    ScreenSpaceCamera,
}
