using Zelvo.Engine.Mathematics;

namespace Zelvo.Engine.Rendering;

/// <summary>
/// Facts about the window the game draws into: size in pixels, the safe area, orientation and
/// pixel density. The backend reports them (and tests set them) at any time; the UI places its
/// root canvases by them at the next read of a rectangle, and lays out by them at the next frame.
/// </summary>
/// <remarks>
/// A window may have no area (minimised): everything that divides by the size treats that case,
/// and nothing is drawn.
/// </remarks>
public sealed class Screen
{
    /// <summary>Width in pixels; 1920 until the backend reports otherwise.</summary>
    public int Width { get; private set; } = 1920;

    /// <summary>Height in pixels; 1080 until the backend reports otherwise.</summary>
    public int Height { get; private set; } = 1080;

    /// <summary>
    /// The part of the window not covered by notches or rounded corners, in pixels with the origin
    /// at the lower-left corner. It is the whole window unless set after the last <see cref="Resize"/>.
    /// </summary>
    public Rect SafeArea { get; private set; } = new(0, 0, 1920, 1080);

    /// <summary>Dots per inch; 96 until the backend reports otherwise, 0 when unknown.</summary>
    public float Dpi { get; private set; } = 96f;

    /// <summary>Portrait when higher than wide, landscape otherwise.</summary>
    public ScreenOrientation Orientation => Height > Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    /// <summary>True when the window has no area, so nothing is drawn or hit.</summary>
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Changes whenever one of the facts changes.</summary>
    public int Revision { get; private set; }

    /// <summary>Reports a new window size; the safe area becomes the whole window.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        var whole = new Rect(0, 0, width, height);
        if (width == Width && height == Height && SafeArea == whole)
        {
            return;
        }

        Width = width;
        Height = height;
        SafeArea = whole;
        Revision++;
    }

    /// <summary>Reports the safe area, in pixels from the lower-left corner.</summary>
    public void SetSafeArea(Rect safeArea)
    {
        if (safeArea != SafeArea)
        {
            SafeArea = safeArea;
            Revision++;
        }
    }

    /// <summary>Reports the pixel density (0 when unknown).</summary>
    public void SetDpi(float dpi)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(dpi);
        if (dpi != Dpi)
        {
            Dpi = dpi;
            Revision++;
        }
    }
}
