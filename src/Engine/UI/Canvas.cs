using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.UI;

/// <summary>
/// The surface UI graphics are drawn on: every graphic below it in the hierarchy (down to a nested
/// canvas with its own sorting) draws on it, in hierarchy order.
/// </summary>
/// <remarks>
/// A root canvas (one with no enabled canvas above it) is placed by the engine: its rectangle
/// measures the window's size divided by the <see cref="ScaleFactor"/> of the
/// <see cref="CanvasScaler"/> on the same object, and it fills the view of its
/// <see cref="WorldCamera"/>, or the window when it has none. That placement is brought up to date
/// whenever its rectangle (or one under it) is read, from the moment the canvas is enabled, so
/// code that opens a UI can measure it in the same frame. Canvases draw in order of
/// <see cref="SortingOrder"/>, then in hierarchy order; a nested canvas draws within its parent's
/// order unless <see cref="OverrideSorting"/> is set. One canvas per object.
/// </remarks>
public sealed class Canvas : Behaviour
{
    [Serialized] private Camera? mWorldCamera;
    [Serialized] private float mPlaneDistance = 100f;
    [Serialized] private int mSortingOrder;
    [Serialized] private bool mOverrideSorting;
    [Serialized] private bool mPixelPerfect;
    private float mAppliedScale = 1f;

    /// <summary>The camera a root canvas is drawn through (screen-space camera mode); null draws it as an overlay.</summary>
    public Camera? WorldCamera { get => mWorldCamera; set => Set(ref mWorldCamera, value); }

    /// <summary>Screen-space camera when a live camera is set, overlay otherwise; a nested canvas follows its root.</summary>
    public CanvasRenderMode RenderMode => IsNull(RootCanvas.mWorldCamera) ? CanvasRenderMode.ScreenSpaceOverlay : CanvasRenderMode.ScreenSpaceCamera;

    /// <summary>How far in front of its camera a root canvas is placed, in world units.</summary>
    public float PlaneDistance { get => mPlaneDistance; set => Set(ref mPlaneDistance, value); }

    /// <summary>Drawing order among canvases: higher orders draw later, on top.</summary>
    public int SortingOrder
    {
        get => mSortingOrder;
        set
        {
            if (mSortingOrder != value)
            {
                mSortingOrder = value;
                HostUI?.OnSortingOrderChanged();
            }
        }
    }

    /// <summary>For a nested canvas: sort by its own <see cref="SortingOrder"/> instead of drawing within its parent canvas.</summary>
    public bool OverrideSorting
    {
        get => mOverrideSorting;
        set
        {
            if (mOverrideSorting != value)
            {
                mOverrideSorting = value;
                if (IsActiveAndEnabled)
                {
                    HostUI?.OnCanvasStructureChanged(this);
                }
            }
        }
    }

    /// <summary>Snap the edges of what a root canvas draws to whole pixels.</summary>
    public bool PixelPerfect { get => mPixelPerfect; set => Set(ref mPixelPerfect, value); }

    /// <summary>Window pixels per canvas unit (a nested canvas reports its root's; a disabled one, the last it had).</summary>
    public float ScaleFactor
    {
        get
        {
            Transform.EnsurePlaced();
            return RootCanvas.mAppliedScale;
        }
    }

    /// <summary>Whether no enabled canvas is above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() is null;

    /// <summary>The outermost enabled canvas this one is in (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var parent = FindParentCanvas(); parent is not null; parent = parent.FindParentCanvas())
            {
                root = parent;
            }

            return root;
        }
    }

    /// <summary>The canvas's rectangle transform.</summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The parent canvas found at the last placement; null for a root.</summary>
    internal Canvas? ParentCanvas { get; set; }

    /// <summary>What the canvas draws when it sorts on its own, as of its last layout.</summary>
    internal CanvasBatch Batch { get; } = new();

    /// <summary>Set by a change that reached the canvas since its last layout.</summary>
    internal bool LayoutDirty { get; set; }

    /// <summary>How many times the canvas's objects were laid out (a change elsewhere leaves them alone).</summary>
    internal int LayoutPasses { get; set; }

    /// <summary>Canvas units per sprite pixel, as of the last placement.</summary>
    internal float UnitsPerSpritePixel { get; private set; } = 1f;

    /// <summary>The nearest enabled canvas on an ancestor object, or null.</summary>
    internal Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
            {
                return canvas;
            }
        }

        return null;
    }

    /// <summary>Sizes and places a root canvas for the window; transforms are touched only when they are off.</summary>
    internal void PlaceAsRoot(Screen screen)
    {
        var scaler = GetComponent<CanvasScaler>();
        var scale = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScaleFactor(screen) : 1f;
        mAppliedScale = scale;
        UnitsPerSpritePixel = scaler is { IsActiveAndEnabled: true } ? scaler.UnitsPerSpritePixel() : 1f;

        var rect = RectTransform;
        var size = new Vector2(screen.Width / scale, screen.Height / scale);
        var current = rect.Size;
        if (!Near(current.X, size.X) || !Near(current.Y, size.Y))
        {
            rect.SetSizeWithCurrentAnchors(0, size.X);
            rect.SetSizeWithCurrentAnchors(1, size.Y);
        }

        float worldScale;
        Vector3 pivot;
        var camera = IsNull(mWorldCamera) ? null : mWorldCamera;
        if (camera is null)
        {
            worldScale = scale;
            pivot = new Vector3(rect.Pivot.X * screen.Width, rect.Pivot.Y * screen.Height, 0);
        }
        else
        {
            var unitsPerPixel = camera.UnitsPerPixelOn(screen);
            worldScale = unitsPerPixel * scale;
            pivot = camera.Transform.Position + new Vector3(
                (rect.Pivot.X - 0.5f) * screen.Width * unitsPerPixel,
                (rect.Pivot.Y - 0.5f) * screen.Height * unitsPerPixel,
                mPlaneDistance);
        }

        var parentScale = rect.Parent?.LossyScale ?? Vector3.One;
        var localScale = new Vector3(Divide(worldScale, parentScale.X), Divide(worldScale, parentScale.Y), Divide(worldScale, parentScale.Z));
        if (!Near(rect.LocalScale, localScale))
        {
            rect.LocalScale = localScale;
        }

        if (!Near(rect.Position, pivot))
        {
            rect.Position = pivot;
        }
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (Transform.GetType() != typeof(RectTransform))
        {
            GameObject.AddComponent<RectTransform>();
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        var ui = GameObject.Host.UI;
        ui.AddCanvas(this);
        Transform.Placer = ui;
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Transform.Placer = null;
        GameObject.Host.UI.RemoveCanvas(this);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            HostUI?.OnCanvasChanged(this);
        }
    }

    private static float Divide(float value, float by) => by == 0 ? 0 : value / by;

    // Placement goes through matrix inverses: read-back values differ in the last bits, which must
    // not count as a change, or a still canvas would be laid out again every frame.
    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-4f * MathF.Max(1f, MathF.Abs(b));

    private static bool Near(Vector3 a, Vector3 b) => Near(a.X, b.X) && Near(a.Y, b.Y) && Near(a.Z, b.Z);
}
