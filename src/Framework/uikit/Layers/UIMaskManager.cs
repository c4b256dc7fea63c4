using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;

namespace Zelvo.UIKits;

/// <summary>
/// Owns the one dimming mask, "UIMask" under the UI root: a full-screen image in the mask colour on a
/// canvas of its own, placed two sorting orders below the topmost UI that asked for it. A click on
/// it closes that UI when it was opened to close by mask click.
/// </summary>
/// <remarks>The mask is active exactly while a UI that asked for it is open, unless <see cref="HideMask"/> put it away. Main thread only.</remarks>
internal sealed class UIMaskManager
{
    private const string MaskRootName = "UIMask";
    private const string MaskImageName = "Mask";
    private const int UILayer = 5;
    private const int BelowUI = 2;

    private readonly GameObject mGoMask;
    private readonly Canvas mMaskCanvas;

    // The UIs that asked for the mask, in the order they asked.
    private readonly List<UIEntity> mMaskedUIPool = [];
    private readonly Lock mLock = new();

    /// <summary>Finds or builds the mask under <paramref name="mgr"/>'s UI root, inactive.</summary>
    public UIMaskManager(UIManager mgr)
    {
        mGoMask = mgr.UIRootGameObject.FindOrCreateGameObject(MaskRootName);
        Stretch(mGoMask.GetComponentOrAdd<RectTransform>());
        mMaskCanvas = mGoMask.GetComponentOrAdd<Canvas>();
        mMaskCanvas.OverrideSorting = true;
        mMaskCanvas.SortingOrder = 0;
        mGoMask.GetComponentOrAdd<GraphicRaycaster>().IgnoreReversedGraphics = true;

        var mask = mGoMask.FindOrCreateGameObject(MaskImageName);
        Stretch(mask.GetComponentOrAdd<RectTransform>());
        mask.GetComponentOrAdd<XImage>().Color = mgr.UIConfig.MaskColor;

        // A mask found from an earlier kit (a soft restart) must not call that kit's handler too.
        var button = mask.GetComponentOrAdd<XButton>();
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(OnMaskClicked);

        mGoMask.SetLayerRecursive(UILayer);
        mGoMask.SetActive(false);
    }

    /// <summary>Puts the mask under <paramref name="entity"/>, which was just given the top layer.</summary>
    public void UseMask(UIEntity entity, bool closeByClickMask = false)
    {
        entity.EnableCloseByMaskClick = closeByClickMask;
        mMaskedUIPool.Add(entity);
        mGoMask.SetActive(true);
        mMaskCanvas.SortingOrder = entity.LayerIndex - BelowUI;
    }

    /// <summary>
    /// Forgets <paramref name="entity"/> (after the layers above it were lowered): the mask moves under
    /// the topmost UI still asking for it, or is put away when none is left.
    /// </summary>
    public void RemoveMask(UIEntity entity)
    {
        lock (mLock)
        {
            if (!IsUIUsedMask(entity.ID))
            {
                return;
            }

            var wasTop = entity.LayerIndex == TopMasked()!.LayerIndex;
            mMaskedUIPool.Remove(entity);
            if (mMaskedUIPool.Count == 0)
            {
                mGoMask.SetActive(false);
                return;
            }

            if (wasTop)
            {
                mGoMask.SetActive(true);
            }

            // The UIs above the closing one were lowered: the mask follows even when the closing one was not on top.
            PlaceMask();
        }
    }

    /// <summary>Whether a UI that asked for the mask has the ID <paramref name="id"/>.</summary>
    public bool IsUIUsedMask(ulong id)
    {
        foreach (var entity in mMaskedUIPool)
        {
            if (entity.ID == id)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Deactivates the mask without forgetting the UIs that asked for it.</summary>
    public void HideMask() => mGoMask.SetActive(false);

    /// <summary>Moves the mask under the topmost UI asking for it, after their orders changed; its active state stays.</summary>
    public void PlaceMask()
    {
        if (TopMasked() is { } top)
        {
            mMaskCanvas.SortingOrder = top.LayerIndex - BelowUI;
        }
    }

    private void OnMaskClicked()
    {
        if (TopMasked() is { EnableCloseByMaskClick: true } top)
        {
            top.Close();
        }
    }

    // The masked UI with the highest order, the latest to ask among equals: the one the mask lies under.
    private UIEntity? TopMasked()
    {
        UIEntity? top = null;
        foreach (var entity in mMaskedUIPool)
        {
            if (top is null || entity.LayerIndex >= top.LayerIndex)
            {
                top = entity;
            }
        }

        return top;
    }

    private static void Stretch(RectTransform rect)
    {
        rect.StretchToParent();
        rect.LocalScale = Vector3.One;
    }
}
