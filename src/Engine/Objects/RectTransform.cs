using System.Numerics;
using Zelvo.Engine.Mathematics;

namespace Zelvo.Engine.Objects;

/// <summary>
/// A transform for UI: its rectangle follows the parent's rectangle through anchors (fractions of
/// the parent's size, (0,0) lower-left, (1,1) upper-right), a pivot (fraction of its own size), an
/// anchored position (pivot offset from the anchor reference point) and a size offset (size minus
/// the anchors' span).
/// </summary>
/// <remarks>
/// The local position's x and y are derived from the layout; setting them moves the anchored
/// position. A parent that is not a rectangle transform counts as a zero rectangle at its origin.
/// A root canvas's rectangle is placed by the UI over the window; reads bring that placement up
/// to date first, so its rectangle and every rectangle under it are right whenever they are read.
/// </remarks>
public sealed class RectTransform : Transform
{
    private Vector2 mAnchorMin = new(0.5f, 0.5f);
    private Vector2 mAnchorMax = new(0.5f, 0.5f);
    private Vector2 mPivot = new(0.5f, 0.5f);
    private Vector2 mAnchoredPosition;
    private Vector2 mSizeDelta = new(100f, 100f);
    private float mLocalZ;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => mAnchorMin; set => Set(ref mAnchorMin, value); }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => mAnchorMax; set => Set(ref mAnchorMax, value); }

    /// <summary>The point the rectangle is positioned and scaled around, as a fraction of its size.</summary>
    public Vector2 Pivot { get => mPivot; set => Set(ref mPivot, value); }

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsurePlaced();
            return mAnchoredPosition;
        }

        set => Set(ref mAnchoredPosition, value);
    }

    /// <summary>The rectangle's size minus the span between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get
        {
            EnsurePlaced();
            return mSizeDelta;
        }

        set => Set(ref mSizeDelta, value);
    }

    /// <summary>The parent's rectangle in the parent's local space.</summary>
    public Rect ParentRect => Parent is RectTransform parent ? parent.Rect : Rect.Zero;

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-mPivot.X * size.X, -mPivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Actual width and height.</summary>
    public Vector2 Size
    {
        get
        {
            EnsurePlaced();
            return SizeWithin(ParentRect);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * mPivot);
        set
        {
            var delta = value - OffsetMin;
            mSizeDelta -= delta;
            mAnchoredPosition += delta * (Vector2.One - mPivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - mPivot));
        set
        {
            var delta = value - OffsetMax;
            mSizeDelta += delta;
            mAnchoredPosition += delta * mPivot;
            Changed();
        }
    }

    /// <inheritdoc />
    public override Vector3 LocalPosition
    {
        get
        {
            EnsurePlaced();
            return LocalPositionWithin(ParentRect);
        }

        set
        {
            mAnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(ParentRect);
            mLocalZ = value.Z;
            Changed();
        }
    }

    /// <summary>Sets the size along one axis by changing the size offset (0 = horizontal, 1 = vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect.Size;
        if (axis == 0)
        {
            mSizeDelta.X = size - (parent.X * (mAnchorMax.X - mAnchorMin.X));
        }
        else
        {
            mSizeDelta.Y = size - (parent.Y * (mAnchorMax.Y - mAnchorMin.Y));
        }

        Changed();
    }

    /// <summary>Stretches the rectangle over the whole parent: anchors (0,0)-(1,1), zero offsets.</summary>
    public void StretchToParent()
    {
        mAnchorMin = Vector2.Zero;
        mAnchorMax = Vector2.One;
        mAnchoredPosition = Vector2.Zero;
        mSizeDelta = Vector2.Zero;
        Changed();
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var rect = Rect;
        var toWorld = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(rect.XMin, rect.YMin, 0), toWorld);
        corners[1] = Vector3.Transform(new Vector3(rect.XMin, rect.YMax, 0), toWorld);
        corners[2] = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0), toWorld);
        corners[3] = Vector3.Transform(new Vector3(rect.XMax, rect.YMin, 0), toWorld);
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        LocalPosition = old.LocalPosition;
    }

    /// <summary>The size inside a parent rectangle of <paramref name="parent"/>, for layout passes that walk down the tree.</summary>
    internal Vector2 SizeWithin(Rect parent) => (parent.Size * (mAnchorMax - mAnchorMin)) + mSizeDelta;

    /// <summary>The local position inside a parent rectangle of <paramref name="parent"/>.</summary>
    internal Vector3 LocalPositionWithin(Rect parent)
    {
        var pivot = AnchorReference(parent) + mAnchoredPosition;
        return new Vector3(pivot.X, pivot.Y, mLocalZ);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            Changed();
        }
    }

    // The pivot's place in the parent's space when the anchored position is zero.
    private Vector2 AnchorReference(Rect parent)
    {
        var anchorMin = parent.Min + (parent.Size * mAnchorMin);
        var anchorMax = parent.Min + (parent.Size * mAnchorMax);
        return anchorMin + ((anchorMax - anchorMin) * mPivot);
    }
}
