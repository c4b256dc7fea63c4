/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a
 * rectangle and a local position, and how writes to offsets, size, local position or parent feed
 * back into those values. Parent builds the 800 x 600 rectangle and Layout hangs a child under it
 * from ten packed floats. Rect is measured from the pivot and LocalPosition places that pivot in
 * the parent, so the corner helpers add the two.
 */
using System.Numerics;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Tests.Objects;

/// <summary>Layout as rectangle arithmetic under an 800 x 600 parent whose pivot is its centre.</summary>
public sealed class RectTransformTests
{
    /// <summary>
    /// Size is the anchor box plus sizeDelta, and the rectangle starts at minus pivot times size.
    /// "stretched with margins" gives 800 - 20 by 600 - 40 = 780 x 560, starting at (-390, -280).
    /// In "middle half" the anchors span half of 800, and the pivot on the left edge lies at -400 +
    /// 0.25 * 800 = -200.
    /// </summary>
    public static TheoryData<string, float[], float[], float[]> Layouts => new()
    {
        // name, { anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta }, expected rect { x, y, w, h }, expected local position { x, y }
        { "centred", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [-50, -25, 100, 50], [0, 0] },
        { "stretched", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], [-400, -300, 800, 600], [0, 0] },
        { "stretched with margins", [0, 0, 1, 1, 0.5f, 0.5f, 5, 0, -20, -40], [-390, -280, 780, 560], [5, 0] },
        { "lower-left corner", [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [0, 0, 100, 50], [-390, -280] },
        { "upper-right corner", [1, 1, 1, 1, 1, 1, -10, -10, 50, 50], [-50, -50, 50, 50], [390, 290] },
        { "top bar", [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 80], [-400, -80, 800, 80], [0, 300] },
        { "middle half", [0.25f, 0.5f, 0.75f, 0.5f, 0, 0.5f, 0, 0, 0, 100], [0, -50, 400, 100], [-200, 0] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_rectangle_follows_the_parents_rectangle(string name, float[] layout, float[] rect, float[] position)
    {
        using var t = new TestHost();
        var child = Layout(Parent(), layout);

        // The name is in both tuples only so that a failure message shows the row. Exact equality
        // works because the anchors and pivots are quarters and halves, which floats hold exactly.
        Assert.Equal(
            (name, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector3(position[0], position[1], 0)),
            (name, child.Rect, child.LocalPosition));
    }

    /// <summary>
    /// The pivots vary because holding the opposite corner still takes a change of both size and
    /// anchored position, and the share of each depends on the pivot.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.3f, 0.7f)]
    [InlineData(0, 1)]
    public void Offset_setters_move_one_corner_and_keep_the_other(float pivotX, float pivotY)
    {
        using var t = new TestHost();
        // The anchor box runs from (-320, -180) to (320, 180); the expected corners below are its
        // corners plus the offsets.
        var child = Layout(Parent(), [0.1f, 0.2f, 0.9f, 0.8f, pivotX, pivotY, 10, -5, -40, -20]);
        var upperRight = UpperRightInParent(child);

        child.OffsetMin = new Vector2(30, 10);

        Assert.Equal(new Vector2(30, 10), child.OffsetMin);
        AssertClose(new Vector2(-400 + 80, -300 + 120) + new Vector2(30, 10), LowerLeftInParent(child));
        AssertClose(upperRight, UpperRightInParent(child));

        // Read after the first setter, which has moved this corner; the second setter must hold it
        // at its new place.
        var lowerLeft = LowerLeftInParent(child);
        child.OffsetMax = new Vector2(-15, -25);

        AssertClose(new Vector2(-15, -25), child.OffsetMax);
        AssertClose(new Vector2(-400 + 720, -300 + 480) + new Vector2(-15, -25), UpperRightInParent(child));
        AssertClose(lowerLeft, LowerLeftInParent(child));
    }

    [Fact]
    public void Offsets_read_as_corner_distances_from_their_anchors()
    {
        using var t = new TestHost();
        // OffsetMin is anchoredPosition - pivot * sizeDelta: 10 + 0.3 * 40 = 22 and -5 + 0.7 * 20
        // = 9. OffsetMax adds sizeDelta to that: 22 - 40 = -18 and 9 - 20 = -11.
        var child = Layout(Parent(), [0, 0, 1, 1, 0.3f, 0.7f, 10, -5, -40, -20]);

        AssertClose(new Vector2(22, 9), child.OffsetMin);
        AssertClose(new Vector2(-18, -11), child.OffsetMax);
    }

    [Fact]
    public void The_local_position_is_derived_from_the_layout_and_moves_the_anchored_position()
    {
        using var t = new TestHost();
        var parent = Parent();
        var child = Layout(parent, [0, 0, 1, 0, 0.5f, 0, 0, 10, -100, 40]);
        Assert.Equal(new Vector3(0, -290, 0), child.LocalPosition);

        // The write is solved for the anchored position, measured from the middle of the parent's
        // bottom edge: (50, -250) - (0, -300) = (50, 50). Z has no part in the layout and is kept
        // as given.
        child.LocalPosition = new Vector3(50, -250, 7);
        Assert.Equal(new Vector2(50, 50), child.AnchoredPosition);
        Assert.Equal(new Vector3(50, -250, 7), child.LocalPosition);

        parent.SizeDelta = new Vector2(400, 200); // the layout follows the parent
        // The bottom edge is now at -100, so the same anchored y of 50 gives -50, and the width is
        // 400 - 100 = 300.
        Assert.Equal(new Vector3(50, -50, 7), child.LocalPosition);
        Assert.Equal(new Vector2(300, 40), child.Size);

        // Axis 0 is the width, 1 the height. With the anchors kept, a width of 120 under a 400
        // wide parent means a sizeDelta.X of -280.
        child.SetSizeWithCurrentAnchors(0, 120);
        child.SetSizeWithCurrentAnchors(1, 30);
        Assert.Equal(new Vector2(120, 30), child.Size);
        Assert.Equal(new Vector2(50, 50), child.AnchoredPosition);

        child.StretchToParent();
        Assert.Equal(parent.Rect.Min, LowerLeftInParent(child));
        Assert.Equal(parent.Rect.Max, UpperRightInParent(child));
        Assert.Equal(7, child.LocalPosition.Z);
    }

    [Fact]
    public void World_corners_apply_the_parents_placement()
    {
        using var t = new TestHost();
        var parent = Parent();
        parent.LocalPosition = new Vector3(100, 50, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        // The half size (50, 25) doubles under the parent's scale, so around (100, 50) the child
        // covers (0, 0) to (200, 100).
        var child = Layout(parent, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50]);
        Span<Vector3> corners = stackalloc Vector3[4];

        child.GetWorldCorners(corners);

        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(0, 100, 0), corners[1]);
        Assert.Equal(new Vector3(200, 100, 0), corners[2]);
        Assert.Equal(new Vector3(200, 0, 0), corners[3]);
    }

    [Fact]
    public void Moving_to_another_parent_keeps_the_world_rectangle_by_changing_the_anchored_position()
    {
        using var t = new TestHost();
        var first = Parent();
        var second = Parent();
        second.LocalPosition = new Vector3(100, -50, 0);
        var child = Layout(first, [0, 0, 0, 0, 0, 0, 10, 20, 100, 50]);
        Span<Vector3> before = stackalloc Vector3[4];
        Span<Vector3> after = stackalloc Vector3[4];
        child.GetWorldCorners(before);

        // The pivot's local position goes from (-390, -280) to (-490, -230), which is (-90, 70)
        // from the second parent's lower-left corner.
        child.SetParent(second);
        child.GetWorldCorners(after);

        Assert.Equal(before.ToArray(), after.ToArray());
        Assert.Equal(new Vector2(-90, 70), child.AnchoredPosition);
        Assert.Equal(new Vector2(100, 50), child.Size);
    }

    [Fact]
    public void A_parent_that_is_no_rectangle_counts_as_an_empty_rectangle_at_its_origin()
    {
        using var t = new TestHost();
        var plain = new GameObject("plain").Transform;
        // Anchors in an empty rectangle add no size, so sizeDelta alone is the size and the
        // anchored position is the local position.
        var child = Layout(plain, [0, 0, 1, 1, 0.5f, 0.5f, 3, 4, 20, 10]);

        Assert.Equal(Rect.Zero, child.ParentRect);
        Assert.Equal(new Rect(-10, -5, 20, 10), child.Rect);
        Assert.Equal(new Vector3(3, 4, 0), child.LocalPosition);
    }

    private static RectTransform Parent()
    {
        // No pivot is set: the expected values rely on the default being the centre.
        var parent = new GameObject("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(800, 600);
        return parent;
    }

    private static RectTransform Layout(Transform parent, float[] v)
    {
        var child = new GameObject("child").AddComponent<RectTransform>();
        child.SetParent(parent, worldPositionStays: false);
        child.AnchorMin = new Vector2(v[0], v[1]);
        child.AnchorMax = new Vector2(v[2], v[3]);
        child.Pivot = new Vector2(v[4], v[5]);
        child.AnchoredPosition = new Vector2(v[6], v[7]);
        child.SizeDelta = new Vector2(v[8], v[9]);
        return child;
    }

    /// <summary>
    /// Leaves out the rotation and scale of r, so it holds only for children that have neither.
    /// </summary>
    private static Vector2 LowerLeftInParent(RectTransform r) => new Vector2(r.LocalPosition.X, r.LocalPosition.Y) + r.Rect.Min;

    private static Vector2 UpperRightInParent(RectTransform r) => new Vector2(r.LocalPosition.X, r.LocalPosition.Y) + r.Rect.Max;

    private static void AssertClose(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}.");
}
