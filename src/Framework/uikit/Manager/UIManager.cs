using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;
using Zelvo.VFSKit;

namespace Zelvo.UIKits;

/// <summary>
/// The UI kit service. It owns the scene objects every UI lives under (the UI root with its canvas,
/// the UI camera, the event system), opens UIs from templates loaded through the VFS, gives each an
/// ID, and closes, hides and shows them; its layer, mask and full-screen managers keep the open UIs
/// stacked right.
/// </summary>
/// <remarks>
/// <para>
/// Split by concern: this file holds the state, the scene objects and the lookups; <c>Open</c> the
/// open family, <c>Close</c> the close family, <c>Visibility</c> hide and show.
/// </para>
/// <para>
/// A UI is open from the end of a successful open to the start of its close: only then does
/// <see cref="GetUIEntityByID"/> find it and do the by-name, by-path and by-ID entries act on it.
/// Every open takes one VFS use of its template and its close gives it back. Main thread only.
/// </para>
/// </remarks>
public sealed partial class UIManager : IUIKit, IDisposable
{
    private const int UILayer = 5;
    private const string InvalidConfigMessage = "[Zelvo.UIKits]not valid config. | 无效的配置";
    private const string EventSystemName = "EventSystem";

    private readonly UIMaskManager mMaskMgr;
    private readonly UILayerManager mLayerMgr;
    private readonly FullScreenUIManager mFullScreenMgr;
    private readonly IVFS mVFS;
    private readonly UIKitConfig mConfig;
    private UIGroupConf? mCurUIGroup;
    private readonly List<UIEntity> mLoadedUIPool = [];
    private readonly Dictionary<ulong, UIEntity> mDict_UIs = [];

    /// <summary>Reads "uikit.asset", then finds or builds the UI root, the UI camera and the event system under the framework's root "Zelvo".</summary>
    /// <exception cref="InvalidOperationException">There is no "uikit.asset".</exception>
    public UIManager(IVFS vfs)
    {
        ArgumentNullException.ThrowIfNull(vfs);
        mVFS = vfs;
        mConfig = Config.GetZelvoConfig<UIKitConfig>(ConfigPath.uikit) ?? throw new InvalidOperationException(InvalidConfigMessage);
        mCurUIGroup = mConfig.Default_UIGroup;
        CtorGameobjects();

        // The mask manager reads the UI root, so the scene objects come first.
        mMaskMgr = new UIMaskManager(this);
        mLayerMgr = new UILayerManager();
        mFullScreenMgr = new FullScreenUIManager(this);
    }

    /// <inheritdoc />
    public GameObject UIRootGameObject { get; private set; } = null!;

    /// <inheritdoc />
    public GameObject UICameraGameObject { get; private set; } = null!;

    /// <inheritdoc />
    public Camera UICamera { get; private set; } = null!;

    /// <inheritdoc />
    public Canvas UIRootCanvas { get; private set; } = null!;

    /// <inheritdoc />
    public RectTransform UIRootRectTransform { get; private set; } = null!;

    /// <inheritdoc />
    public Transform UIRootTransform { get; private set; } = null!;

    /// <summary>The kit's configuration.</summary>
    public UIKitConfig UIConfig => mConfig;

    /// <summary>The open UI with that ID, or null.</summary>
    public UIEntity? GetUIEntityByID(ulong ID) => mDict_UIs.GetValueOrDefault(ID);

    /// <summary>Raises <paramref name="entity"/> above every other UI; the UIs that were above it move down one place.</summary>
    public void SetUILayerTop(UIEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        mLayerMgr.SetUITop(entity);
        mMaskMgr.PlaceMask();
    }

    /// <summary>Raises the open UI <paramref name="id"/> above every other UI; nothing when no open UI has that ID.</summary>
    public void SetUIlayerTop(ulong id)
    {
        if (mDict_UIs.TryGetValue(id, out var entity))
        {
            SetUILayerTop(entity);
        }
    }

    /// <inheritdoc />
    public void SetUIGroup(UIGroupConf? ui_group) => mCurUIGroup = ui_group;

    /// <inheritdoc />
    public Vector2 GetUIScreenLocalPoint(Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var screen = UICamera.WorldToScreenPoint(trans.Position);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(UIRootRectTransform, new Vector2(screen.X, screen.Y), UICamera, out var local)
            ? local
            : Vector2.Zero;
    }

    /// <summary>
    /// Ends the kit with its container (a soft restart, or the app stopping): every open UI is
    /// destroyed at once, without close messages, and its template use given back. The UI root and
    /// the kit's other scene objects stay for the next kit to take over.
    /// </summary>
    /// <remarks>
    /// Without this, a soft restart left the old UIs under the shared UI root, unregistered, with their
    /// controllers and region-change subscriptions still live.
    /// </remarks>
    public void Dispose()
    {
        foreach (var entity in mLoadedUIPool.ToArray())
        {
            var path = entity.UIPath;
            EngineObject.DestroyImmediate(entity.GameObject);
            if (!string.IsNullOrEmpty(path))
            {
                mVFS.RemoveUse(path);
            }
        }

        mLoadedUIPool.Clear();
        mDict_UIs.Clear();
    }

    /// <summary>The open UI with that ID, or null; for the layer and full-screen managers.</summary>
    internal UIEntity? OpenEntity(ulong id) => mDict_UIs.GetValueOrDefault(id);

    private void CtorGameobjects()
    {
        // The UIs live under the framework's root, which the process keeps across scene changes.
        var kit = ProcessScope.I.Root.FindOrCreateGameObject(UIKitConst.UIKit_RootGameObject_Name);
        UIRootGameObject = kit.FindOrCreateGameObject(UIKitConst.UIKit_UIRootGameObject_Name);
        UICameraGameObject = kit.FindOrCreateGameObject(UIKitConst.UIKit_UICameraGameObject_Name);

        UICamera = UICameraGameObject.GetComponentOrAdd<Camera>();
        UICamera.ClearFlags = CameraClearFlags.Depth;
        UICamera.CullingMask = 1 << UILayer;
        UICamera.Depth = 99;

        UIRootGameObject.SetLayerRecursive(UILayer);
        UIRootRectTransform = UIRootGameObject.GetComponentOrAdd<RectTransform>();
        UIRootTransform = UIRootRectTransform;

        UIRootCanvas = UIRootGameObject.GetComponentOrAdd<Canvas>();
        UIRootCanvas.WorldCamera = UICamera;
        UIRootCanvas.PixelPerfect = mConfig.PixelPerfect;

        var scaler = UIRootGameObject.GetComponentOrAdd<CanvasScaler>();
        scaler.ScaleMode = mConfig.Canvas_Scale_Mode;
        scaler.ReferenceResolution = mConfig.UISize;
        scaler.ScreenMatchMode = mConfig.ScreenMatchMode;
        scaler.MatchWidthOrHeight = mConfig.Match;
        scaler.ScaleFactor = mConfig.ScaleFactor;
        scaler.ReferencePixelsPerUnit = mConfig.referencePixelsPerUnit;
        scaler.PhysicalUnit = mConfig.physicalUnit;

        UIRootGameObject.GetComponentOrAdd<GraphicRaycaster>().IgnoreReversedGraphics = true;

        var eventSystemObject = GameObjectHelper.FindOrCreateGo(EventSystemName);
        var eventSystem = eventSystemObject.GetComponentOrAdd<EventSystem>();
        eventSystem.SendNavigationEvents = true;
        eventSystem.DragThreshold = 10;
        GameObject.DontDestroyOnLoad(eventSystemObject);
    }
}
