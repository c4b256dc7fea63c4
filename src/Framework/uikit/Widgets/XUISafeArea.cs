using System.Numerics;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;

namespace Zelvo.UIKits;

/// <summary>
/// Fits a UI panel into the screen's safe area and sizes a background to cover the UI root, once,
/// when the component is created. One per scene object.
/// </summary>
/// <remarks>
/// The safe area's pixels are used as edge offsets as they are, without canvas scaling.
/// </remarks>
public class XUISafeArea : Behaviour
{
    /// <summary>The background to size; none leaves backgrounds alone.</summary>
    public RectTransform? BackGround;

    /// <summary>Stored with the template; nothing reads it.</summary>
    public bool ScaleBackground;

    /// <summary>The background's design width and height; a zero turns the sizing off.</summary>
    public Vector2Int BgAspectRationDefine;

    /// <summary>Sets the upper edge's offset to <paramref name="top"/> below the upper anchor.</summary>
    public static void SetTop(RectTransform rt, float top) => rt.OffsetMax = new Vector2(rt.OffsetMax.X, -top);

    /// <summary>Sets the lower edge's offset to <paramref name="bottom"/> above the lower anchor.</summary>
    public static void SetBottom(RectTransform rt, float bottom) => rt.OffsetMin = new Vector2(rt.OffsetMin.X, bottom);

    /// <summary>Sets the left edge's offset to <paramref name="left"/> right of the left anchor.</summary>
    public static void SetLeft(RectTransform rt, float left) => rt.OffsetMin = new Vector2(left, rt.OffsetMin.Y);

    /// <summary>Sets the right edge's offset to <paramref name="right"/> left of the right anchor.</summary>
    public static void SetRight(RectTransform rt, float right) => rt.OffsetMax = new Vector2(-right, rt.OffsetMax.Y);

    /// <inheritdoc />
    protected override void Awake()
    {
        if (GameObject.GetComponent<XUISafeArea>() != this)
        {
            Log.Warning($"[Zelvo.UIKits] \"{GameObject.Name}\" has an XUISafeArea already; the second one is removed.", this);
            Destroy(this);
            return;
        }

        FitBackground();
        ApplySafeArea();
    }

    private void FitBackground()
    {
        var background = BackGround;
        if (IsNull(background) || BgAspectRationDefine.X == 0 || BgAspectRationDefine.Y == 0)
        {
            return;
        }

        background.AnchorMin = new Vector2(0.5f, 0.5f);
        background.AnchorMax = new Vector2(0.5f, 0.5f);
        background.AnchoredPosition = Vector2.Zero;

        var screen = EngineHost.Current.Screen;
        if (screen.IsEmpty)
        {
            return;
        }

        var design = (float)BgAspectRationDefine.X / BgAspectRationDefine.Y;
        var aspect = (float)screen.Width / screen.Height;
        var root = UIKit.I.UIRootRectTransform.Rect.Size;
        background.SizeDelta = aspect > design ? new Vector2(root.X, root.X / design) : new Vector2(design * root.Y, root.Y);
    }

    private void ApplySafeArea()
    {
        var screen = EngineHost.Current.Screen;
        var safe = screen.SafeArea;
        if (safe == Rect.Zero || Transform is not RectTransform own)
        {
            return;
        }

        SetTop(own, screen.Height - (safe.Y + safe.Height));
        SetBottom(own, safe.Y);
        SetLeft(own, safe.X);
        SetRight(own, screen.Width - (safe.X + safe.Width));
    }
}
