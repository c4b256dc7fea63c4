namespace Zelvo.TimeMachines;

/// <summary>
/// The handlers of one tick kind: a bucket per order, the handles, and the walk that calls them.
/// </summary>
/// <remarks>
/// The walk reads arrays only and never allocates. A handler removed during a walk is not called
/// from then on; a handler added during a walk is first called at the next walk. For that, the
/// sorted bucket array is replaced rather than changed when an order comes or goes, and each slot
/// records the walk during which it was filled.
/// </remarks>
internal sealed class UpdateTable
{
    private static readonly OrderBucket[] sNoBuckets = [];

    private readonly Dictionary<int, OrderBucket> mBuckets = new();
    private readonly Dictionary<ulong, TimeUpdates> mIdCache = new();
    private readonly FreeIds mFreeHandles = new();

    // The orders that have a bucket, ascending, and their buckets in the same places.
    private int[] mOrder = [];
    private OrderBucket[] mSortedBuckets = sNoBuckets;

    // Counts walks; a slot filled during walk n is skipped by walk n.
    private long mWalk;

    /// <summary>The orders that have a bucket, ascending.</summary>
    public IReadOnlyList<int> Orders => mOrder;

    /// <summary>The number of registered handlers (leak checks).</summary>
    public int Count => mIdCache.Count;

    public ulong Add(Action callback, int order)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!mBuckets.TryGetValue(order, out var bucket))
        {
            bucket = new OrderBucket();
            mBuckets.Add(order, bucket);
            InsertOrder(order, bucket);
        }

        var slotId = bucket.Add(callback, mWalk);
        var handle = mFreeHandles.Take();
        mIdCache.Add(handle, new TimeUpdates(slotId, order));
        return handle;
    }

    public void Remove(ulong handle)
    {
        if (!mIdCache.Remove(handle, out var entry))
        {
            return;
        }

        mFreeHandles.Release(handle);
        if (mBuckets.TryGetValue(entry.order, out var bucket) && bucket.Remove(entry.id_in_order) && bucket.IsEmpty)
        {
            mBuckets.Remove(entry.order);
            RemoveOrder(entry.order);
        }
    }

    /// <summary>Calls every handler, by ascending order and slot. A handler's exception ends the walk.</summary>
    public void Dispatch()
    {
        var walk = ++mWalk;
        var buckets = mSortedBuckets;
        for (var i = 0; i < buckets.Length; i++)
        {
            buckets[i].Walk(walk);
        }
    }

    private void InsertOrder(int order, OrderBucket bucket)
    {
        var index = ~Array.BinarySearch(mOrder, order);
        mOrder = [.. mOrder.AsSpan(0, index), order, .. mOrder.AsSpan(index)];
        mSortedBuckets = [.. mSortedBuckets.AsSpan(0, index), bucket, .. mSortedBuckets.AsSpan(index)];
    }

    private void RemoveOrder(int order)
    {
        var index = Array.BinarySearch(mOrder, order);
        mOrder = [.. mOrder.AsSpan(0, index), .. mOrder.AsSpan(index + 1)];
        mSortedBuckets = [.. mSortedBuckets.AsSpan(0, index), .. mSortedBuckets.AsSpan(index + 1)];
    }

    /// <summary>
    /// The handlers of one order. A new handler takes the slot most recently freed, else a new slot
    /// at the end; the walk goes from the first slot to the last.
    /// </summary>
    private sealed class OrderBucket
    {
        private readonly Dictionary<uint, int> mSlotOfId = new();
        private readonly Stack<int> mFreedSlots = new();
        private readonly FreeIds mFreeIds = new();
        private Action?[] mCallbacks = new Action?[4];

        // The walk during which each slot was filled, and the latest such walk of the whole bucket.
        private long[] mFilledDuringWalk = new long[4];
        private long mLastFilledDuringWalk = -1;
        private int mSlotCount;

        public bool IsEmpty => mSlotOfId.Count == 0;

        public uint Add(Action callback, long walk)
        {
            if (!mFreedSlots.TryPop(out var slot))
            {
                if (mSlotCount == mCallbacks.Length)
                {
                    Array.Resize(ref mCallbacks, mCallbacks.Length * 2);
                    Array.Resize(ref mFilledDuringWalk, mCallbacks.Length);
                }

                slot = mSlotCount++;
            }

            var id = (uint)mFreeIds.Take();
            mCallbacks[slot] = callback;
            mFilledDuringWalk[slot] = walk;
            mLastFilledDuringWalk = walk;
            mSlotOfId.Add(id, slot);
            return id;
        }

        public bool Remove(uint id)
        {
            if (!mSlotOfId.Remove(id, out var slot))
            {
                return false;
            }

            mFreeIds.Release(id);
            mCallbacks[slot] = null;
            mFreedSlots.Push(slot);
            return true;
        }

        public void Walk(long walk)
        {
            // A handler may grow the arrays or clear a slot, so they are read again after each call.
            var count = mSlotCount;
            var callbacks = mCallbacks;
            var fresh = mLastFilledDuringWalk == walk;
            for (var i = 0; i < count; i++)
            {
                var callback = callbacks[i];
                if (callback is null || (fresh && mFilledDuringWalk[i] == walk))
                {
                    continue;
                }

                callback();
                callbacks = mCallbacks;
                fresh = mLastFilledDuringWalk == walk;
            }
        }
    }
}
