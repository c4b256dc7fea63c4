using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Lua.Objects;

/// <summary>
/// The native objects Lua holds, by id: a Lua userdata stores only the id, never a GC handle.
/// One id per live object (found by reference), so the same object always gets the same id.
/// </summary>
/// <remarks>
/// An id is released when the last userdata holding it is collected. Lua clears its weak userdata
/// cache before it runs finalizers, so an object pushed again in between gets a second userdata
/// with the same id: the per-id count of live userdata keeps the id until both are gone.
/// Main thread only.
/// </remarks>
internal sealed class ObjectHandles
{
    private readonly Dictionary<object, int> mIds = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> mFree = new();
    private object?[] mSlots = new object?[64];
    private int[] mUserdata = new int[64];
    private int mNext = 1; // id 0 is never handed out

    /// <summary>Number of ids in use (purged objects included until their userdata is collected).</summary>
    public int Count { get; private set; }

    /// <summary>The id of <paramref name="obj"/>, taking a new one the first time.</summary>
    public int IdOf(object obj)
    {
        if (mIds.TryGetValue(obj, out int id))
        {
            return id;
        }

        id = mFree.Count > 0 ? mFree.Pop() : mNext++;
        if (id >= mSlots.Length)
        {
            Array.Resize(ref mSlots, mSlots.Length * 2);
            Array.Resize(ref mUserdata, mSlots.Length);
        }

        mSlots[id] = obj;
        mUserdata[id] = 0;
        mIds.Add(obj, id);
        Count++;
        return id;
    }

    /// <summary>The object under <paramref name="id"/>: null for an id that is not in use, a <see cref="DestroyedObject"/> once purged.</summary>
    public object? Get(int id) => (uint)id < (uint)mNext && id < mSlots.Length ? mSlots[id] : null;

    /// <summary>Counts a new userdata holding <paramref name="id"/>; call it before the userdata is allocated.</summary>
    public void AddUserdata(int id) => mUserdata[id]++;

    /// <summary>A userdata holding <paramref name="id"/> was collected; the id is released with the last one.</summary>
    public void RemoveUserdata(int id)
    {
        if (Get(id) is null || --mUserdata[id] > 0)
        {
            return;
        }

        if (mSlots[id] is { } obj and not DestroyedObject)
        {
            mIds.Remove(obj);
        }

        mSlots[id] = null;
        mFree.Push(id);
        Count--;
    }

    /// <summary>
    /// Drops the references to engine objects that have been destroyed: their ids now read as
    /// <see cref="DestroyedObject"/>, and the objects can be collected.
    /// </summary>
    public int PurgeDestroyed()
    {
        int purged = 0;
        for (int id = 1; id < mNext; id++)
        {
            if (mSlots[id] is EngineObject { IsDestroyed: true } destroyed)
            {
                mIds.Remove(destroyed);
                mSlots[id] = new DestroyedObject(destroyed.GetType());
                purged++;
            }
        }

        return purged;
    }
}
