namespace Zelvo.TimeMachines;

/// <summary>Hands out the smallest unsigned number, from 0, that is not in use.</summary>
internal sealed class FreeIds
{
    // Every number below mNext is either in use or in mReleased.
    private readonly SortedSet<ulong> mReleased = new();
    private ulong mNext;

    public ulong Take()
    {
        if (mReleased.Count == 0)
        {
            return mNext++;
        }

        var id = mReleased.Min;
        mReleased.Remove(id);
        return id;
    }

    public void Release(ulong id) => mReleased.Add(id);
}
