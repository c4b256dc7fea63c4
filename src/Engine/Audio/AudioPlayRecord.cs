namespace Zelvo.Engine.Audio;

/// <summary>
/// The host's record of the clips its audio sources started, with or without a sound device, so
/// tests and tools can tell what was heard. It keeps the latest <see cref="Capacity"/> starts.
/// </summary>
/// <remarks>Adding allocates nothing. Main thread only.</remarks>
public sealed class AudioPlayRecord
{
    /// <summary>How many starts are kept; older ones are dropped.</summary>
    public const int Capacity = 512;

    private readonly PlayedSound[] mRing = new PlayedSound[Capacity];

    /// <summary>Starts recorded since the host began, dropped ones included.</summary>
    public long TotalCount { get; private set; }

    /// <summary>The kept starts, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Snapshot()
    {
        var count = (int)Math.Min(TotalCount, Capacity);
        var list = new List<PlayedSound>(count);
        for (var i = TotalCount - count; i < TotalCount; i++)
        {
            list.Add(mRing[i % Capacity]);
        }

        return list;
    }

    internal void Add(in PlayedSound sound)
    {
        mRing[TotalCount % Capacity] = sound;
        TotalCount++;
    }
}
