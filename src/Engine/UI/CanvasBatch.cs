using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.UI;

/// <summary>
/// What one sorting canvas (a root, or a nested canvas with its own sorting) draws, in hierarchy
/// order, with the keys it is sorted by. Each canvas keeps its batch, and the buffers are reused.
/// </summary>
internal sealed class CanvasBatch
{
    private GraphicEntry[] mEntries = new GraphicEntry[16];
    private int[] mPath = new int[8];

    public Canvas Canvas = null!;
    public Camera? Camera;
    public GraphicRaycaster? Raycaster;
    public bool Visible;
    public bool PixelPerfect;
    public float UnitsPerSpritePixel = 1f;
    public int Layer;
    public int Group;
    public int SortingOrder;
    public int EntryCount;
    public int PathLength;

    public Span<GraphicEntry> Entries => mEntries.AsSpan(0, EntryCount);

    /// <summary>The commands that draw the entries, kept until they are laid out again.</summary>
    public DrawList Drawn { get; } = new();

    /// <summary>Set when the entries were laid out since <see cref="Drawn"/> was filled.</summary>
    public bool DrawnIsStale = true;

    public ref GraphicEntry AddEntry()
    {
        if (EntryCount == mEntries.Length)
        {
            Array.Resize(ref mEntries, mEntries.Length * 2);
        }

        return ref mEntries[EntryCount++];
    }

    /// <summary>Drops the entries (and the graphics they hold); the keys stay until the next pass sets them.</summary>
    public void ClearEntries()
    {
        Array.Clear(mEntries, 0, EntryCount);
        EntryCount = 0;
        Drawn.Reset(0, 0);
        DrawnIsStale = true;
    }

    /// <summary>
    /// Records the canvas's place in the hierarchy: the scene's index, then each sibling index
    /// from the top-level object down.
    /// </summary>
    public void SetPath(int sceneIndex, Objects.Transform node)
    {
        var depth = 1;
        for (var t = node; t is not null; t = t.Parent)
        {
            depth++;
        }

        if (mPath.Length < depth)
        {
            mPath = new int[depth * 2];
        }

        PathLength = depth;
        mPath[0] = sceneIndex;
        var at = depth - 1;
        for (var t = node; t is not null; t = t.Parent)
        {
            mPath[at--] = t.SiblingIndex;
        }
    }

    /// <summary>Draw order: camera group, then sorting order, then hierarchy order (a parent before what it holds).</summary>
    public int CompareTo(CanvasBatch other)
    {
        if (Group != other.Group)
        {
            return Group.CompareTo(other.Group);
        }

        if (SortingOrder != other.SortingOrder)
        {
            return SortingOrder.CompareTo(other.SortingOrder);
        }

        var shared = Math.Min(PathLength, other.PathLength);
        for (var i = 0; i < shared; i++)
        {
            if (mPath[i] != other.mPath[i])
            {
                return mPath[i].CompareTo(other.mPath[i]);
            }
        }

        return PathLength.CompareTo(other.PathLength);
    }
}
