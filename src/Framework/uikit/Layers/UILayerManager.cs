namespace Zelvo.UIKits;

/// <summary>
/// Gives every opened UI with a canvas a sorting order ten above the one opened before it and
/// closes the gap when one closes: from bottom to top the layered UIs have orders 20, 30, 40 and so on.
/// </summary>
/// <remarks>Main thread only.</remarks>
internal sealed class UILayerManager
{
    private const int Step = 10;

    // Every UI that received a layer, from bottom to top.
    private readonly List<UIEntity> mUIPool = [];

    /// <summary>Puts <paramref name="entity"/> on top: with n layered UIs it gets n × 10 + 10.</summary>
    /// <returns>The new sorting order.</returns>
    public int GetNewLayerIndex(UIEntity entity)
    {
        mUIPool.Add(entity);
        var order = (mUIPool.Count * Step) + Step;
        entity.LayerIndex = order;
        return order;
    }

    /// <summary>Takes <paramref name="entity"/> off the layers and lowers every UI above it by 10; nothing when it has no layer.</summary>
    public void OnUIClose(UIEntity entity)
    {
        var index = IndexOf(entity);
        if (index < 0)
        {
            return;
        }

        for (var i = mUIPool.Count - 1; i > index; i--)
        {
            mUIPool[i].LayerIndex -= Step;
        }

        mUIPool.RemoveAt(index);
    }

    /// <summary>Raises <paramref name="entity"/> to the top order; the UIs above it each move down one place. Nothing when it is on top already or has no layer.</summary>
    public void SetUITop(UIEntity entity)
    {
        var index = IndexOf(entity);
        if (index < 0 || index == mUIPool.Count - 1)
        {
            return;
        }

        var top = mUIPool[^1].LayerIndex;
        for (var i = mUIPool.Count - 1; i > index; i--)
        {
            mUIPool[i].LayerIndex -= Step;
        }

        entity.LayerIndex = top;
        mUIPool.RemoveAt(index);
        mUIPool.Add(entity);
    }

    private int IndexOf(UIEntity entity)
    {
        for (var i = mUIPool.Count - 1; i >= 0; i--)
        {
            if (mUIPool[i].ID == entity.ID)
            {
                return i;
            }
        }

        return -1;
    }
}
