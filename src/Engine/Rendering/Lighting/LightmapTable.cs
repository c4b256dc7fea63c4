namespace Zelvo.Engine.Rendering.Lighting;

/// <summary>
/// The baked light maps the host's renderers index into (<see cref="SpriteRenderer.LightmapIndex"/>),
/// and what kind of maps they are.
/// </summary>
/// <remarks>
/// One table for all the host's scenes, the survive-scene-changes one included, kept across scene
/// loads: scenes here carry no baked light of their own, and objects that bring theirs add it
/// (see the game kit's baked templates). The table is replaced whole, never edited in place, so
/// a renderer drawn this frame sees one consistent set. Main thread only.
/// <para>
/// Objects that bring maps count themselves as users of the entries they draw with
/// (<see cref="Retain"/>, <see cref="Release"/>). When the last user of an entry goes, the entry is
/// replaced by an empty one at the same index: indices never move, and the table keeps no picture
/// alive that nothing draws (a menu closed and opened again loads its maps anew).
/// </para>
/// </remarks>
public sealed class LightmapTable
{
    private readonly Action mChanged;
    private readonly Dictionary<LightmapEntry, int> mUsers = new(ReferenceEqualityComparer.Instance);
    private LightmapEntry[] mEntries = [];

    internal LightmapTable(Action changed)
    {
        mChanged = changed;
    }

    /// <summary>The entries, by index; empty when nothing is baked.</summary>
    public IReadOnlyList<LightmapEntry> Entries => mEntries;

    /// <summary>Number of entries.</summary>
    public int Count => mEntries.Length;

    /// <summary>What the maps hold; <see cref="LightmapMode.NonDirectional"/> at start.</summary>
    public LightmapMode Mode { get; private set; } = LightmapMode.NonDirectional;

    /// <summary>The entry at <paramref name="index"/>, or null when the index is outside the table.</summary>
    public LightmapEntry? EntryAt(int index) => index >= 0 && index < mEntries.Length ? mEntries[index] : null;

    /// <summary>Installs <paramref name="entries"/> (copied) as the table; renderers draw with them from the next frame.</summary>
    /// <exception cref="ArgumentException">An entry is null.</exception>
    public void SetEntries(IEnumerable<LightmapEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        Hosting.EngineHost.EnsureMainThread("LightmapTable.SetEntries");
        var copy = entries.ToArray();
        if (Array.IndexOf(copy, null) >= 0)
        {
            throw new ArgumentException("A light map table holds no null entries.", nameof(entries));
        }

        mEntries = copy;
        mChanged();
    }

    /// <summary>Counts one more user of <paramref name="entry"/>.</summary>
    public void Retain(LightmapEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Hosting.EngineHost.EnsureMainThread("LightmapTable.Retain");
        mUsers[entry] = mUsers.GetValueOrDefault(entry) + 1;
    }

    /// <summary>
    /// Counts one user of <paramref name="entry"/> fewer; after its last one, the entry (when still
    /// in the table) is replaced by an empty entry at its index.
    /// </summary>
    public void Release(LightmapEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Hosting.EngineHost.EnsureMainThread("LightmapTable.Release");
        if (!mUsers.TryGetValue(entry, out var users))
        {
            return;
        }

        if (users > 1)
        {
            mUsers[entry] = users - 1;
            return;
        }

        mUsers.Remove(entry);
        var index = Array.IndexOf(mEntries, entry);
        if (index >= 0)
        {
            var entries = (LightmapEntry[])mEntries.Clone();
            entries[index] = new LightmapEntry();
            mEntries = entries;
            mChanged();
        }
    }

    /// <summary>Sets what the maps hold.</summary>
    public void SetMode(LightmapMode mode)
    {
        Hosting.EngineHost.EnsureMainThread("LightmapTable.SetMode");
        if (Mode != mode)
        {
            Mode = mode;
            mChanged();
        }
    }
}
