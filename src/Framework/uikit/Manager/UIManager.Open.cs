using System.Reflection;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;
using Zelvo.Exceptions;
using Zelvo.Lua;

namespace Zelvo.UIKits;

// The open family: thin entries over OpenUIHandle, path resolution through the current UI group, and template loading.
public sealed partial class UIManager
{
    // UIs between their ID and the end of their open: their IDs are taken, and a single-instance UI
    // among them counts as open, so an open message that opens another UI cannot reuse either.
    private readonly List<UIEntity> mOpeningUIs = [];

    /// <inheritdoc />
    public IUIEntity OpenUI(string ui_name) => OpenUIHandle(new() { UIName = ui_name });

    /// <inheritdoc />
    public IUIEntity OpenUI(string ui_name, object? ui_param) => OpenUIHandle(new() { UIName = ui_name, Message = UIMessage.Object(ui_param) });

    /// <inheritdoc />
    public IUIEntity OpenUI(string ui_name, bool use_mask, bool close_by_mask) =>
        OpenUIHandle(new() { UIName = ui_name, UseMask = use_mask, CloseByMask = close_by_mask });

    /// <inheritdoc />
    public IUIEntity OpenUI(string ui_name, object? ui_param, bool use_mask, bool close_by_mask = false) =>
        OpenUIHandle(new() { UIName = ui_name, UseMask = use_mask, CloseByMask = close_by_mask, Message = UIMessage.Object(ui_param) });

    /// <inheritdoc />
    public IUIEntity OpenUI(string ui_name, Type ControllerType)
    {
        ArgumentNullException.ThrowIfNull(ControllerType);
        return OpenUIHandle(new() { UIName = ui_name, ControllerType = ControllerType });
    }

    /// <inheritdoc />
    public IUIEntity OpenUI(Type ControllerType, OpenUIParam datas)
    {
        ArgumentNullException.ThrowIfNull(ControllerType);
        ArgumentNullException.ThrowIfNull(datas);
        var (ui_name, ui_path) = string.IsNullOrEmpty(datas.UIName) && string.IsNullOrEmpty(datas.UIPath)
            ? ControllerTag(ControllerType)
            : (datas.UIName, datas.UIPath);
        return OpenUIHandle(new()
        {
            UIName = ui_name,
            UIPath = ui_path,
            UseMask = datas.UseMask,
            CloseByMask = datas.CloseByMask,
            ControllerType = ControllerType,
            Message = UIMessage.Object(datas.Param),
        });
    }

    /// <inheritdoc />
    public IUIEntity OpenUI<TController>(string ui_name)
        where TController : UIController =>
        OpenUIHandle(new() { UIName = ui_name, ControllerType = typeof(TController) });

    /// <inheritdoc />
    public IUIEntity OpenUI<TController>()
        where TController : UIController => OpenUI<TController>(param: null);

    /// <inheritdoc />
    public IUIEntity OpenUI<TController>(object? param)
        where TController : UIController
    {
        var (ui_name, ui_path) = ControllerTag(typeof(TController));
        return OpenUIHandle(new() { UIName = ui_name, UIPath = ui_path, ControllerType = typeof(TController), Message = UIMessage.Object(param) });
    }

    /// <inheritdoc />
    public IUIEntity OpenUI<TController>(OpenUIParam datas)
        where TController : UIController => OpenUI(typeof(TController), datas);

    /// <inheritdoc />
    public IUIEntity OpenUIWhitLuaParam(string ui_name, ILuaTable? lua_param, bool use_mask, bool close_by_mask) =>
        OpenUIHandle(new() { UIName = ui_name, UseMask = use_mask, CloseByMask = close_by_mask, Message = UIMessage.LuaTable(lua_param) });

    /// <inheritdoc />
    public IUIEntity OpenUIByPath(string ui_path, object? ui_param, bool use_mask, bool close_by_mask = false) =>
        OpenUIHandle(new() { UIPath = ui_path, UseMask = use_mask, CloseByMask = close_by_mask, Message = UIMessage.Object(ui_param) });

    /// <summary>Opens the UI at the VFS path <paramref name="ui_path"/> with <paramref name="ui_param"/>, with a controller of <typeparamref name="TController"/>.</summary>
    public IUIEntity OpenUIByPath<TController>(string ui_path, object? ui_param, bool use_mask, bool close_by_mask = false)
        where TController : UIController =>
        OpenUIHandle(new()
        {
            UIPath = ui_path,
            UseMask = use_mask,
            CloseByMask = close_by_mask,
            ControllerType = typeof(TController),
            Message = UIMessage.Object(ui_param),
        });

    /// <inheritdoc />
    public IUIEntity OpenUIByPathWhitLuaParam(string ui_path, ILuaTable? lua_param, bool use_mask, bool close_by_mask = false) =>
        OpenUIHandle(new() { UIPath = ui_path, UseMask = use_mask, CloseByMask = close_by_mask, Message = UIMessage.LuaTable(lua_param) });

    /// <summary>
    /// Loads the template of a UI, by name through the current group or by path, from the local VFS
    /// roots or else the web VFS. The open family does not use it; the caller owns the VFS use the
    /// load takes and gives it back with <see cref="VFSKit.IVFS.RemoveUse"/> and the resolved path.
    /// </summary>
    /// <exception cref="UIKitException">The name or the path cannot be resolved or loaded (see the open family).</exception>
    public async Task<ObjectTemplate?> LoadUIFileByVFSAsync(string? ui_name, string? ui_path)
    {
        var vfs_path = GetUIVFSPath(ui_name, ui_path);
        try
        {
            return await mVFS.LoadAssetLocalOrWebAsync<ObjectTemplate>(vfs_path);
        }
        catch (VFSException e) when (MapVFSError(e, vfs_path) is { } mapped)
        {
            throw mapped;
        }
    }

    /// <summary>The open entry that may name a parent UI, for code-side callers.</summary>
    internal UIEntity OpenUINoLua(string? ui_name, string? ui_path, UIEntity? parent_entity, bool use_mask, bool close_by_mask, Type? uiControllerType, object? param) =>
        OpenUIHandle(new()
        {
            UIName = ui_name,
            UIPath = ui_path,
            Parent = parent_entity,
            UseMask = use_mask,
            CloseByMask = close_by_mask,
            ControllerType = uiControllerType,
            Message = UIMessage.Object(param),
        });

    /// <summary>The open entry that may name a parent UI, for Lua-table parameters.</summary>
    internal UIEntity OpenUIForLua(string? ui_name, string? ui_path, UIEntity? parent_entity, bool use_mask, bool close_by_mask, ILuaTable? lua_param) =>
        OpenUIHandle(new()
        {
            UIName = ui_name,
            UIPath = ui_path,
            Parent = parent_entity,
            UseMask = use_mask,
            CloseByMask = close_by_mask,
            Message = UIMessage.LuaTable(lua_param),
        });

    /// <summary>
    /// The VFS path of a UI: a name is looked up in the current group and wins over a path given beside it;
    /// without a group, the path is taken.
    /// </summary>
    private string GetUIVFSPath(string? ui_name, string? ui_path)
    {
        if (string.IsNullOrEmpty(ui_name) && string.IsNullOrEmpty(ui_path))
        {
            throw new ArgumentNullException(null, "UI name and UI path is invalid.");
        }

        if (!string.IsNullOrEmpty(ui_name) && mCurUIGroup is not null)
        {
            var path = mCurUIGroup.GetPathByName(ui_name);
            return string.IsNullOrEmpty(path)
                ? throw new UIKitException(UIKitException.ErrorType.UINameInvalid, "UI name invalid in current ui group config: \"" + ui_name + "\"")
                : path;
        }

        return string.IsNullOrEmpty(ui_path)
            ? throw new UIKitException(UIKitException.ErrorType.UIGroupInvalid, "UI group object is null")
            : ui_path;
    }

    /// <summary>The template at <paramref name="vfs_path"/>, taking one VFS use of it.</summary>
    /// <remarks>A path at which the VFS finds no template fails as not found, its use (if the load took one) given back.</remarks>
    private ObjectTemplate LoadUIFileByVFS(string vfs_path)
    {
        ObjectTemplate? template;
        try
        {
            template = mVFS.LoadPrefab(vfs_path);
        }
        catch (VFSException e) when (MapVFSError(e, vfs_path) is { } mapped)
        {
            throw mapped;
        }

        if (template is null)
        {
            mVFS.RemoveUse(vfs_path);
            throw NotFound(vfs_path, null);
        }

        return template;
    }

    private static UIKitException? MapVFSError(VFSException e, string vfs_path) => e.ErrorType switch
    {
        VFSException.VFSErrorType.PathNotValid => new UIKitException(UIKitException.ErrorType.UIPathInvalid, "ui path invalid:" + vfs_path, e),
        VFSException.VFSErrorType.FileNotExist => NotFound(vfs_path, e),
        _ => null,
    };

    private static UIKitException NotFound(string vfs_path, Exception? cause) =>
        new(UIKitException.ErrorType.UIFileNotFound, "ui path not found in vfs :" + vfs_path, cause);

    // The UI name and path a controller class's tag names; the class must be a controller.
    private static (string? UIName, string? UIPath) ControllerTag(Type controllerType)
    {
        EnsureController(controllerType);
        var tag = controllerType.GetCustomAttribute<UIControllerAttribute>(inherit: true);
        return string.IsNullOrEmpty(tag?.UIName) && string.IsNullOrEmpty(tag?.UIPath)
            ? throw new UIKitException(UIKitException.ErrorType.UINameOrPathInvalid, "Can't got ui name or ui path by UIController")
            : (tag.UIName, tag.UIPath);
    }

    private static void EnsureController(Type? controllerType)
    {
        if (controllerType is not null && !typeof(UIController).IsAssignableFrom(controllerType))
        {
            throw new UIKitException(UIKitException.ErrorType.UIControllerInvalid, "type:\"" + controllerType.FullName + "\" is not UIController Class.");
        }
    }

    /// <remarks>
    /// Nothing is left behind by a failure: before the instance exists the template's use is given
    /// back; after, the instance is also taken off the layers, the mask and the full-screen list and
    /// destroyed at once.
    /// </remarks>
    private UIEntity OpenUIHandle(in UIOpenRequest request)
    {
        EnsureController(request.ControllerType);
        var ui_name = request.UIName;
        var vfs_path = GetUIVFSPath(ui_name, request.UIPath);
        var template = LoadUIFileByVFS(vfs_path);
        var templateEntity = template.Root.GetComponent<UIEntity>();
        if (templateEntity is null)
        {
            mVFS.RemoveUse(vfs_path);
            throw new UIKitException(UIKitException.ErrorType.UIEntityInvalid, "Can't found \"UIEntity\" in ui prefab, UI vfs path:" + vfs_path);
        }

        if (!templateEntity.MultiUI && IsPathOpen(vfs_path))
        {
            mVFS.RemoveUse(vfs_path);
            throw new UIKitException(
                UIKitException.ErrorType.UIAlreadyLoaded,
                "UI already loaded and this ui not allow open multipe entity." + (string.IsNullOrEmpty(ui_name) ? "UI Path: " + vfs_path : "UI name: " + ui_name));
        }

        GameObject instance;
        try
        {
            instance = ObjectTemplate.Instantiate(template, UIRootTransform);
        }
        catch
        {
            mVFS.RemoveUse(vfs_path);
            throw;
        }

        var entity = instance.GetComponent<UIEntity>()!;
        mOpeningUIs.Add(entity);
        try
        {
            entity.UIPath = vfs_path;
            entity.UIName = ui_name;
            entity.OnUICreated();
            entity.ID = GetFreeID();
            request.Parent?.AddChild(entity.ID);
            if (entity.UICanvas is not null)
            {
                mLayerMgr.GetNewLayerIndex(entity);
            }

            mFullScreenMgr.OnUIOpen(entity);
            if (request.UseMask)
            {
                mMaskMgr.UseMask(entity, request.CloseByMask);
            }

            if (entity.HandleType == UIEntity.E_MainHandleType.UIController)
            {
                UIControllerBinder.InitUIController(request.ControllerType, entity);
            }

            SendOpenMessage(entity, request.Message);
        }
        catch
        {
            mOpeningUIs.Remove(entity);
            AbandonOpen(entity);
            throw;
        }

        mOpeningUIs.Remove(entity);
        mDict_UIs.Add(entity.ID, entity);
        mLoadedUIPool.Add(entity);
        return entity;
    }

    private static void SendOpenMessage(UIEntity entity, UIMessage message)
    {
        if (message.IsLuaTable)
        {
            if (message.LuaParam is not null)
            {
                entity.OnUIOpenMessage_LuaTable(message.LuaParam);
            }
        }
        else if (message.Param is not null)
        {
            entity.OnUIOpenMessage(message.Param);
        }
    }

    // An open that failed after instantiation: undo what the managers did, destroy the instance, give the use back.
    private void AbandonOpen(UIEntity entity)
    {
        entity.IsClosed = true;
        mLayerMgr.OnUIClose(entity);
        mFullScreenMgr.OnUIClose(entity);
        mMaskMgr.RemoveMask(entity);
        EngineObject.DestroyImmediate(entity.GameObject);
        mVFS.RemoveUse(entity.UIPath!);
    }

    private bool IsPathOpen(string vfs_path)
    {
        foreach (var entity in mLoadedUIPool)
        {
            if (string.Equals(entity.UIPath, vfs_path, StringComparison.Ordinal))
            {
                return true;
            }
        }

        foreach (var entity in mOpeningUIs)
        {
            if (string.Equals(entity.UIPath, vfs_path, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    // The smallest ID from 10 that no open or opening UI holds.
    private ulong GetFreeID()
    {
        var id = 10UL;
        while (mDict_UIs.ContainsKey(id) || mOpeningUIs.Exists(e => e.ID == id))
        {
            id++;
        }

        return id;
    }
}
