namespace Zelvo.GameMeasure;

/// <summary>What playing games one after the other cost.</summary>
/// <param name="ClosedUnusedBundles">Whether the bundles at 0 uses were closed after each game.</param>
/// <param name="Games">Each game's record, in play order.</param>
/// <param name="BundleUses">The open bundles and their use counts after each game, back on the menu.</param>
/// <param name="HeapAfterEach">Managed heap bytes after a full collection, after each game.</param>
/// <param name="ResidentAfterEach">Resident memory of the process after each game, just after that collection.</param>
/// <param name="ResidentAfterLast">Resident memory of the process after the last game.</param>
/// <param name="ResidentPeak">The most resident memory the process had.</param>
/// <param name="HeapAfterClosingUnused">Managed heap bytes after the last game once the bundles at 0 uses are closed, and a full collection.</param>
/// <param name="ResidentAfterClosingUnused">Resident memory at that point.</param>
/// <param name="ResidentAfterTrim">Resident memory once the C allocator has also given its free memory back to the system; null where it cannot.</param>
internal sealed record PlayFigures(
    bool ClosedUnusedBundles,
    IReadOnlyList<GameRecord> Games,
    IReadOnlyList<SortedDictionary<string, BundleUse>> BundleUses,
    IReadOnlyList<long> HeapAfterEach,
    IReadOnlyList<long> ResidentAfterEach,
    long ResidentAfterLast,
    long ResidentPeak,
    long HeapAfterClosingUnused,
    long ResidentAfterClosingUnused,
    long? ResidentAfterTrim)
{
    /// <summary>Managed heap bytes after a full collection, after the first game.</summary>
    public long HeapAfterFirst => HeapAfterEach[0];

    /// <summary>The same after the last game.</summary>
    public long HeapAfterLast => HeapAfterEach[^1];

    /// <summary>Resident memory of the process after the first game.</summary>
    public long ResidentAfterFirst => ResidentAfterEach[0];
}
