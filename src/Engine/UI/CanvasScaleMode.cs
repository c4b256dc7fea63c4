namespace Zelvo.Engine.UI;

/// <summary>How a canvas scaler picks the scale factor. The numbers are those configs store.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed factor: one canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize = 0,

    /// <summary>Scaled from the <see cref="CanvasScaler.ReferenceResolution"/> to the window's size.</summary>
    ScaleWithScreenSize = 1,

    /// <summary>One canvas unit is one <see cref="CanvasScaler.PhysicalUnit"/> on the display.</summary>
    ConstantPhysicalSize = 2,
}
