using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Hosting;

/// <summary>
/// Behaviours receiving one tick, in the order they were listed. Removal leaves a hole (so it is
/// cheap, and safe during a walk: the behaviour is skipped at once); holes are compacted after a
/// walk, or when the array is full. Behaviours added during a walk are ticked from the next walk,
/// so a walk never skips, repeats or allocates.
/// </summary>
internal sealed class TickList
{
    private readonly Func<Behaviour, int> mGetSlot;
    private readonly Action<Behaviour, int> mSetSlot;
    private Behaviour?[] mItems = new Behaviour?[16];
    private int mCount;
    private int mHoles;
    private int mWalking;

    public TickList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        mGetSlot = getSlot;
        mSetSlot = setSlot;
    }

    public int Count => mCount - mHoles;

    public void Add(Behaviour behaviour)
    {
        if (mGetSlot(behaviour) >= 0)
        {
            return;
        }

        if (mCount == mItems.Length && mHoles > 0 && mWalking == 0)
        {
            Compact();
        }

        if (mCount == mItems.Length)
        {
            Array.Resize(ref mItems, mItems.Length * 2);
        }

        mItems[mCount] = behaviour;
        mSetSlot(behaviour, mCount);
        mCount++;
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = mGetSlot(behaviour);
        if (slot < 0)
        {
            return;
        }

        mItems[slot] = null;
        mSetSlot(behaviour, -1);
        mHoles++;
    }

    /// <summary>Calls <paramref name="tick"/> for each listed behaviour; exceptions go to <paramref name="report"/>.</summary>
    public void Walk(Action<Behaviour> tick, Action<Exception, object?> report)
    {
        mWalking++;
        try
        {
            var count = mCount;
            for (var i = 0; i < count; i++)
            {
                var behaviour = mItems[i];
                if (behaviour is null)
                {
                    continue;
                }

                try
                {
                    tick(behaviour);
                }
                catch (Exception e)
                {
                    report(e, behaviour);
                }
            }
        }
        finally
        {
            mWalking--;
        }

        if (mWalking == 0 && mHoles > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < mCount; read++)
        {
            var behaviour = mItems[read];
            if (behaviour is null)
            {
                continue;
            }

            mItems[write] = behaviour;
            mSetSlot(behaviour, write);
            write++;
        }

        Array.Clear(mItems, write, mCount - write);
        mCount = write;
        mHoles = 0;
    }
}
