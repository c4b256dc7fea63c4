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
/// </remarks>
public sealed class LightmapTable
{
    private readonly Action mChanged;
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
