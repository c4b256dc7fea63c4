using System.Numerics;
using Zelvo;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Input;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;
using Zelvo.UIKits;

namespace Miravel.Games;

// Zoom and pan: the wheel (and + / -) zooms both pictures together around the pointer, up to 3x;
// dragging either pans both. Each picture is scaled and moved inside its view, which clips it, so
// its tap areas and marks move with it and a tap lands where the picture shows under the pointer.
// A new group starts unzoomed.
public sealed partial class GamePlayUICtrl
{
    /// <summary>How much one wheel notch or one key press zooms.</summary>
    public const float ZoomStep = 1.25f;

    private PictureZoom? mZoom;

    /// <summary>Picture A's view: it clips the zoomed picture.</summary>
    [UIInject("ViewA")]
    public RectTransform? view_a;

    /// <summary>Picture B's view.</summary>
    [UIInject("ViewB")]
    public RectTransform? view_b;

    /// <summary>How both pictures are zoomed and panned now.</summary>
    public PictureZoom Zoom => mZoom ??= new PictureZoom(view_a?.Rect.Size ?? new Vector2(880, 660));

    private void ListenForZoom()
    {
        foreach (var (picture, view) in new[] { (img_a, view_a), (img_b, view_b) })
        {
            if (picture?.GetComponent<PicturePointer>() is { } pointer && view is not null)
            {
                pointer.Dragged += delta => OnPictureDragged(view, delta);
                pointer.Scrolled += (notches, at) => ZoomAround(view, at, MathF.Pow(ZoomStep, notches));
            }
        }
    }

    private bool CanZoom => IsPlaying && !IsPaused && !mResultSent;

    private void OnPictureDragged(RectTransform view, Vector2 delta)
    {
        if (CanZoom)
        {
            var pointer = EngineHost.Current.Pointer.Position;
            Zoom.PanBy(ViewPoint(view, pointer) - ViewPoint(view, pointer - delta));
            ApplyZoom();
        }
    }

    private void ZoomAround(RectTransform view, Vector2 screenPoint, float factor)
    {
        if (CanZoom)
        {
            Zoom.ZoomAt(ViewPoint(view, screenPoint), factor);
            ApplyZoom();
        }
    }

    // + and - zoom around the pointer when it is over a picture, else around the pictures' centres.
    private void HandleZoomKeys()
    {
        var keyboard = EngineHost.Current.Keyboard;
        var zoomIn = keyboard.GetKeyDown(KeyCode.Equals) || keyboard.GetKeyDown(KeyCode.KeypadPlus);
        var zoomOut = keyboard.GetKeyDown(KeyCode.Minus) || keyboard.GetKeyDown(KeyCode.KeypadMinus);
        if (zoomIn == zoomOut || view_a is null || view_b is null)
        {
            return;
        }

        var pointer = EngineHost.Current.Pointer.Position;
        var camera = UIKit.I.UICamera;
        var view = RectTransformUtility.RectangleContainsScreenPoint(view_b, pointer, camera) ? view_b : view_a;
        var over = RectTransformUtility.RectangleContainsScreenPoint(view, pointer, camera);
        var factor = zoomIn ? ZoomStep : 1 / ZoomStep;
        if (over)
        {
            ZoomAround(view, pointer, factor);
        }
        else if (CanZoom)
        {
            Zoom.ZoomAt(Vector2.Zero, factor);
            ApplyZoom();
        }
    }

    private void ResetZoom()
    {
        Zoom.Reset();
        ApplyZoom();
    }

    private void ApplyZoom()
    {
        foreach (var picture in new[] { img_a, img_b })
        {
            if (picture?.Transform is RectTransform rect)
            {
                rect.LocalScale = new Vector3(Zoom.Zoom, Zoom.Zoom, 1);
                rect.AnchoredPosition = Zoom.Pan;
            }
        }
    }

    // A window pixel in view units from the view's centre.
    private static Vector2 ViewPoint(RectTransform view, Vector2 screenPoint)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(view, screenPoint, UIKit.I.UICamera, out var local);
        return local;
    }
}
