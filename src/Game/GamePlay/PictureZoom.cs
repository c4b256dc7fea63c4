using System.Numerics;

namespace Miravel.Games;

/// <summary>
/// How both pictures are zoomed and panned: a zoom from 1 to <see cref="MaxZoom"/> and a pan, the
/// picture's centre's offset from its view's centre, in picture units. The pan is kept so the
/// picture always covers its view. Points are in picture units from the view's centre.
/// </summary>
public sealed class PictureZoom
{
    /// <summary>The largest zoom.</summary>
    public const float MaxZoom = 3f;

    private readonly Vector2 mViewSize;

    /// <param name="viewSize">The view's size, which is the picture's unzoomed.</param>
    public PictureZoom(Vector2 viewSize) => mViewSize = viewSize;

    /// <summary>The zoom: 1 shows the whole picture.</summary>
    public float Zoom { get; private set; } = 1f;

    /// <summary>The picture's centre's offset from the view's centre.</summary>
    public Vector2 Pan { get; private set; }

    /// <summary>Zooms by <paramref name="factor"/> (clamped to 1 .. <see cref="MaxZoom"/>) keeping the picture's point under <paramref name="viewPoint"/> where it is.</summary>
    public void ZoomAt(Vector2 viewPoint, float factor)
    {
        var zoom = Math.Clamp(Zoom * factor, 1f, MaxZoom);
        var pictureUnder = ToPicture(viewPoint);
        Zoom = zoom;
        Pan = Clamp(viewPoint - (pictureUnder * zoom));
    }

    /// <summary>Moves the picture by <paramref name="delta"/> view units, as far as it still covers the view.</summary>
    public void PanBy(Vector2 delta) => Pan = Clamp(Pan + delta);

    /// <summary>Back to the whole picture.</summary>
    public void Reset()
    {
        Zoom = 1f;
        Pan = Vector2.Zero;
    }

    /// <summary>The point of the unzoomed picture (from its centre) shown at <paramref name="viewPoint"/>.</summary>
    public Vector2 ToPicture(Vector2 viewPoint) => (viewPoint - Pan) / Zoom;

    /// <summary>Where the picture's point <paramref name="picturePoint"/> (from its centre) shows in the view.</summary>
    public Vector2 ToView(Vector2 picturePoint) => (picturePoint * Zoom) + Pan;

    private Vector2 Clamp(Vector2 pan)
    {
        var slack = mViewSize * (Zoom - 1) / 2;
        return Vector2.Clamp(pan, -slack, slack);
    }
}
