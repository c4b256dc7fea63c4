using System.Numerics;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.UI;

public sealed partial class UISystem
{
    private readonly List<CanvasBatch> mBatches = new();
    private readonly List<Camera> mSortedCameras = new();
    private int mLaidOutScreen = -1;
    private int mDrawnLayout = -1;
    private int mPlacedScreen = -1;
    private bool mPlacing;

    /// <summary>
    /// Lays out again the canvases a change reached since the last pass (every canvas when the
    /// screen changed), then sorts all of them; nothing at all when nothing changed.
    /// </summary>
    internal void EnsureLayout()
    {
        PlaceRootCanvases();
        var screen = mHost.Screen;
        if (mLaidOutScreen != screen.Revision)
        {
            mLaidOutScreen = screen.Revision;
            foreach (var canvas in mCanvases)
            {
                Mark(canvas);
            }

            mPassNeeded = true;
        }

        if (!mPassNeeded)
        {
            return;
        }

        mPassNeeded = false;
        LayoutPasses++;
        mBatches.Clear();
        if (!screen.IsEmpty)
        {
            SortCameras();
            foreach (var canvas in mCanvases)
            {
                if (canvas.ParentCanvas is null || canvas.OverrideSorting)
                {
                    LayOut(canvas, screen);
                    mBatches.Add(canvas.Batch);
                }
                else if (canvas.Batch.EntryCount > 0)
                {
                    canvas.Batch.ClearEntries(); // drawn within its parent now
                }
            }

            SortBatches();
        }

        foreach (var canvas in mCanvases)
        {
            canvas.LayoutDirty = false;
        }
    }

    /// <summary>
    /// Sizes and places the root canvases over the window when anything they depend on changed
    /// since they were last placed: before a layout, and before a placed value is read.
    /// </summary>
    /// <remarks>
    /// Placement reads the very transforms it places, so it does not ask for itself while it runs.
    /// A window without area leaves the roots as they were: nothing is drawn or hit then.
    /// </remarks>
    void ITransformPlacer.EnsurePlaced() => PlaceRootCanvases();

    private void PlaceRootCanvases()
    {
        var screen = mHost.Screen;
        if (mPlacing || (!mPlacementNeeded && mPlacedScreen == screen.Revision))
        {
            return;
        }

        mPlacing = true;
        try
        {
            foreach (var canvas in mCanvases)
            {
                var parent = canvas.FindParentCanvas();
                if (!ReferenceEquals(parent, canvas.ParentCanvas))
                {
                    canvas.ParentCanvas = parent;
                    Mark(canvas);
                }
            }

            if (!screen.IsEmpty)
            {
                foreach (var canvas in mCanvases)
                {
                    if (canvas.ParentCanvas is null)
                    {
                        canvas.PlaceAsRoot(screen);
                    }
                }
            }
        }
        finally
        {
            mPlacing = false;
        }

        mPlacementNeeded = false;
        mPlacedScreen = screen.Revision;
    }

    // Stable insertion sort by depth: there are few cameras, and it allocates nothing.
    private void SortCameras()
    {
        mSortedCameras.Clear();
        foreach (var camera in mCameras)
        {
            var at = mSortedCameras.Count;
            while (at > 0 && mSortedCameras[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            mSortedCameras.Insert(at, camera);
        }
    }

    private void SortBatches()
    {
        for (var i = 1; i < mBatches.Count; i++)
        {
            var batch = mBatches[i];
            var at = i;
            while (at > 0 && mBatches[at - 1].CompareTo(batch) > 0)
            {
                mBatches[at] = mBatches[at - 1];
                at--;
            }

            mBatches[at] = batch;
        }
    }

    // The sort keys of every sorting canvas are taken at each pass (they are few and cheap); the
    // walk over its objects only when a change reached it or a canvas it sits in, or when it
    // came into or out of view.
    private void LayOut(Canvas canvas, Screen screen)
    {
        var batch = canvas.Batch;
        var root = canvas;
        while (root.ParentCanvas is not null)
        {
            root = root.ParentCanvas;
        }

        var camera = EngineObject.IsNull(root.WorldCamera) ? null : root.WorldCamera;
        var wasVisible = batch.Visible;
        batch.Canvas = canvas;
        batch.Camera = camera;
        batch.Layer = canvas.GameObject.Layer;
        batch.SortingOrder = canvas.SortingOrder;
        batch.PixelPerfect = root.PixelPerfect;
        batch.UnitsPerSpritePixel = root.UnitsPerSpritePixel;
        batch.Group = camera is null ? int.MaxValue : mSortedCameras.IndexOf(camera);
        batch.Visible = camera is null || (camera.IsActiveAndEnabled && camera.Shows(batch.Layer));
        batch.Raycaster = FindRaycaster(canvas);
        batch.SetPath(SceneIndex(canvas.GameObject.Scene), canvas.Transform);
        if (!NeedsWalk(canvas) && wasVisible == batch.Visible)
        {
            return;
        }

        batch.ClearEntries();
        canvas.LayoutPasses++;
        if (!batch.Visible)
        {
            return;
        }

        var node = canvas.Transform;
        var parent = node.Parent;
        var worldToScreen = camera?.WorldToScreenMatrix(screen) ?? Matrix4x4.Identity;
        var parentRect = node is RectTransform rect ? rect.ParentRect : Rect.Zero;
        Walk(batch, node, parent?.LocalToWorld ?? Matrix4x4.Identity, parent?.Rotation ?? Quaternion.Identity,
            parentRect, worldToScreen, default, clipped: false, isBatchRoot: true);
    }

    // A canvas is laid out from the matrices of the canvases it sits in: their changes reach it.
    private static bool NeedsWalk(Canvas canvas)
    {
        for (var c = canvas; c is not null; c = c.ParentCanvas)
        {
            if (c.LayoutDirty)
            {
                return true;
            }
        }

        return false;
    }

    // Loaded scenes in load order; the survive-scene-changes scene after them.
    private int SceneIndex(Scenes.Scene? scene)
    {
        var loaded = mHost.Scenes.LoadedScenes;
        for (var i = 0; i < loaded.Count; i++)
        {
            if (ReferenceEquals(loaded[i], scene))
            {
                return i;
            }
        }

        return loaded.Count;
    }

    private static GraphicRaycaster? FindRaycaster(Canvas canvas)
    {
        for (var c = canvas; c is not null; c = c.ParentCanvas)
        {
            if (c.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true } raycaster)
            {
                return raycaster;
            }
        }

        return null;
    }

    // Depth first, in hierarchy order, carrying the parent's matrix, rotation, rectangle and clip
    // down, so each node costs one local matrix instead of a walk up to the root.
    private void Walk(CanvasBatch batch, Transform node, in Matrix4x4 parentToWorld, Quaternion parentRotation, Rect parentRect,
        in Matrix4x4 worldToScreen, Rect clip, bool clipped, bool isBatchRoot)
    {
        var gameObject = node.GameObject;
        if (!gameObject.ActiveSelf)
        {
            return;
        }

        if (!isBatchRoot && gameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true })
        {
            return; // sorts on its own, in its own batch
        }

        Rect rect;
        Vector3 localPosition;
        if (node is RectTransform rectTransform)
        {
            var size = rectTransform.SizeWithin(parentRect);
            var pivot = rectTransform.Pivot;
            rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            localPosition = rectTransform.LocalPositionWithin(parentRect);
        }
        else
        {
            rect = Rect.Zero;
            localPosition = node.LocalPosition;
        }

        var toWorld = Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation)
            * Matrix4x4.CreateTranslation(localPosition) * parentToWorld;
        var rotation = parentRotation * node.LocalRotation;
        var toScreen = toWorld * worldToScreen;
        var screenRect = GraphicGeometry.Bounds(rect, toScreen);

        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask { IsActiveAndEnabled: true })
            {
                clip = clipped ? Intersect(clip, screenRect) : screenRect;
                clipped = true;
                break;
            }
        }

        // Turned past a quarter turn about x or y: the camera sees its back.
        var reversed = Vector3.Transform(Vector3.UnitZ, rotation).Z < 0;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } graphic)
            {
                continue;
            }

            var masked = clipped && graphic is MaskableGraphic { Maskable: true };
            if (masked && !Overlaps(clip, screenRect))
            {
                continue; // wholly clipped away: neither drawn nor hit
            }

            ref var entry = ref batch.AddEntry();
            entry.Graphic = graphic;
            entry.LocalRect = rect;
            entry.LocalToScreen = toScreen;
            entry.ScreenRect = screenRect;
            entry.Clipped = masked;
            entry.Clip = masked ? clip : default;
            entry.Reversed = reversed;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Walk(batch, node.GetChild(i), toWorld, rotation, rect, worldToScreen, clip, clipped, isBatchRoot: false);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }

    private static bool Overlaps(Rect a, Rect b) =>
        a.Width > 0 && a.Height > 0 && a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
