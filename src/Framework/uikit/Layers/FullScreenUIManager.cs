using System.Numerics;

namespace Zelvo.UIKits;

/// <summary>
/// Keeps track of the open full-screen UIs: when a full-screen UI opens, the one it covers is moved
/// out of view (unless the new one lists it to stay), and when the covering UI closes, the previous
/// one comes back.
/// </summary>
/// <remarks>The most recently opened full-screen UI still open is the current one. Main thread only.</remarks>
internal sealed class FullScreenUIManager
{
    // Out of view means above the screen: this far past the root's height times the move index.
    private const float OffScreenMargin = 100;

    private readonly UIManager mBaseMgr;

    // The open full-screen UIs, in opening order.
    private readonly List<UIEntity> mFSUIPool = [];
    private UIEntity? mCurActiveFullScreenUI;

    public FullScreenUIManager(UIManager mgr)
    {
        mBaseMgr = mgr;
    }

    /// <summary>Makes a newly opened full-screen UI current, moving the one it covers out of view unless it is to stay.</summary>
    public void OnUIOpen(UIEntity entity)
    {
        if (!entity.IsFullScreenUI)
        {
            return;
        }

        if (!mFSUIPool.Exists(e => e.ID == entity.ID))
        {
            mFSUIPool.Add(entity);
        }

        if (mFSUIPool.Count > 1 && mCurActiveFullScreenUI is { } covered && !Stays(covered, entity))
        {
            MoveUI_ByIndex(covered, mFSUIPool.Count + 1);
        }

        mCurActiveFullScreenUI = entity;
    }

    /// <summary>Forgets a closing full-screen UI; when it was current, the last one still open becomes current, shown and back in view.</summary>
    public void OnUIClose(UIEntity entity)
    {
        if (!mFSUIPool.Remove(entity))
        {
            return;
        }

        if (mCurActiveFullScreenUI?.ID != entity.ID)
        {
            return;
        }

        if (mFSUIPool.Count == 0)
        {
            mCurActiveFullScreenUI = null;
            return;
        }

        var previous = mFSUIPool[^1];
        mCurActiveFullScreenUI = previous;
        mBaseMgr.ShowUIHandle(previous, IncludeChild: true);
        MoveUI_ByIndex(previous, 0);
    }

    private static bool Stays(UIEntity covered, UIEntity cover) =>
        (cover.FullScreenIgnorePath?.Contains(covered.UIPath) ?? false)
        || (!string.IsNullOrEmpty(covered.UIName) && (cover.FullScreenIgnoreUIName?.Contains(covered.UIName) ?? false));

    // Index 0 puts the UI back in place; any other index moves it up by that many root heights and a margin. Open child UIs move alike.
    private void MoveUI_ByIndex(UIEntity entity, int index)
    {
        var rect = entity.RootRect;
        if (index == 0)
        {
            rect.AnchoredPosition = Vector2.Zero;
        }
        else
        {
            var height = mBaseMgr.UIRootRectTransform.Rect.Height;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, rect.AnchoredPosition.Y + (height * index) + OffScreenMargin);
        }

        for (var i = 0; i < entity.childCount; i++)
        {
            if (mBaseMgr.OpenEntity(entity.GetChildID(i)) is { } child)
            {
                MoveUI_ByIndex(child, index);
            }
        }
    }
}
