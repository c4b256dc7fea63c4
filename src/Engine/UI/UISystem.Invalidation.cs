using System.Diagnostics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.UI;

public sealed partial class UISystem
{
    private bool mPassNeeded;
    private bool mPlacementNeeded = true;

    /// <summary>
    /// A transform value, the active state or the parent of <paramref name="node"/> changed: the
    /// sorting canvas it draws on is laid out again; when it draws on none (a world object), so
    /// are the canvases below it, and the canvases drawn through a camera below it.
    /// </summary>
    internal void OnNodeChanged(Transform node)
    {
        OnWorldChanged();
        if (mCanvases.Count == 0)
        {
            return;
        }

        if (SortingCanvasOf(node) is { } drawnOn)
        {
            Mark(drawnOn);
            if (ReferenceEquals(drawnOn.Transform, node) && drawnOn.ParentCanvas is null)
            {
                NeedPlacement(); // a root canvas's own values are the placement's
            }

            return;
        }

        if (node.ChildCount > 0)
        {
            foreach (var canvas in mCanvases)
            {
                if (canvas.Transform.IsChildOf(node))
                {
                    Mark(canvas);
                    NeedPlacement();
                }
            }
        }

        foreach (var camera in mCameras)
        {
            if (camera.Transform.IsChildOf(node))
            {
                OnCameraChanged(camera);
            }
        }
    }

    /// <summary>
    /// <paramref name="node"/> moved among its siblings: beside what <see cref="OnNodeChanged"/>
    /// lays out, canvases may draw in another order.
    /// </summary>
    internal void OnSiblingOrderChanged(Transform node)
    {
        if (mCanvases.Count > 0)
        {
            mPassNeeded = true;
            OnNodeChanged(node);
        }
    }

    /// <summary>
    /// <paramref name="node"/> left its parent or joined a new one: both places are laid out
    /// (the caller tells before and after), and which canvas sits in which may have changed.
    /// </summary>
    internal void OnParentChanged(Transform node)
    {
        OnWorldChanged();
        if (mCanvases.Count == 0)
        {
            return;
        }

        foreach (var canvas in mCanvases)
        {
            if (canvas.Transform.IsChildOf(node))
            {
                Mark(canvas);
                NeedPlacement();
            }
        }

        OnNodeChanged(node);
    }

    /// <summary>What <paramref name="component"/> draws, clips or hits changed: its sorting canvas is laid out again.</summary>
    internal void OnComponentChanged(Component component)
    {
        if (mCanvases.Count > 0 && SortingCanvasOf(component.Transform) is { } drawnOn)
        {
            Mark(drawnOn);
        }
    }

    /// <summary>A canvas setting that its layout or placement reads changed.</summary>
    internal void OnCanvasChanged(Canvas canvas)
    {
        if (canvas.IsActiveAndEnabled)
        {
            Mark(canvas);
            NeedPlacement();
        }
    }

    /// <summary>
    /// A canvas was enabled or disabled, or took or gave up its own sorting: it and the canvas it
    /// sits in are laid out again, and canvases are matched to their parents anew.
    /// </summary>
    internal void OnCanvasStructureChanged(Canvas canvas)
    {
        Mark(canvas);
        NeedPlacement();
        if (canvas.Transform.Parent is { } parent && SortingCanvasOf(parent) is { } around)
        {
            Mark(around);
        }
    }

    /// <summary>A sorting order changed: canvases are sorted again, nothing is laid out.</summary>
    internal void OnSortingOrderChanged() => mPassNeeded = true;

    /// <summary>The layer of <paramref name="gameObject"/> changed: a canvas on it may now be shown or culled.</summary>
    internal void OnLayerChanged(GameObject gameObject)
    {
        OnWorldChanged();
        if (gameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
        {
            Mark(canvas);
        }
    }

    /// <summary>A camera's settings, place or enabled state changed: what it clears and every canvas drawn through it.</summary>
    internal void OnCameraChanged(Camera camera)
    {
        mPassNeeded = true;
        foreach (var canvas in mCanvases)
        {
            if (ReferenceEquals(canvas.WorldCamera, camera))
            {
                Mark(canvas);
                NeedPlacement();
            }
        }
    }

    /// <summary>A canvas scaler's settings or enabled state changed: the canvas on its object is placed and laid out again.</summary>
    internal void OnScalerChanged(CanvasScaler scaler)
    {
        if (scaler.GetComponent<Canvas>() is { } canvas)
        {
            OnCanvasChanged(canvas);
        }
    }

    // The canvas whose batch holds what is on this node: the nearest enabled canvas with its own
    // sorting at or above it, or the outermost enabled one. Null under no enabled canvas.
    private static Canvas? SortingCanvasOf(Transform node)
    {
        Canvas? found = null;
        for (var t = node; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
            {
                if (canvas.OverrideSorting)
                {
                    return canvas;
                }

                found = canvas;
            }
        }

        return found;
    }

    private void Mark(Canvas canvas)
    {
        Debug.Assert(mHost.MainThread.IsMainThread, "UI objects are changed on the main thread only.");
        canvas.LayoutDirty = true;
        mPassNeeded = true;
    }

    // The placement's own changes to the roots it places are not news to it.
    private void NeedPlacement()
    {
        if (!mPlacing)
        {
            mPlacementNeeded = true;
        }
    }
}
