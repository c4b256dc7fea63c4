using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;
using Zelvo.Lua;

namespace Zelvo.UIKits;

/// <summary>
/// The UI kit service: opens UIs (object templates loaded through the VFS) under one UI root by
/// name, path or controller class, stacks and masks them, and closes, hides and shows them by name,
/// path or ID. Reach it through <see cref="UIKit.I"/>.
/// </summary>
/// <remarks>
/// A name is turned into a path through the current UI group. Every open returns the opened UI's
/// entity and fails with <see cref="Exceptions.UIKitException"/> (or an error of the VFS it passes
/// on); close, hide and show do nothing for a name, path or ID no open UI has. Main thread only.
/// </remarks>
public interface IUIKit
{
    /// <summary>The UI root, every UI's parent.</summary>
    GameObject UIRootGameObject { get; }

    /// <summary>The object carrying the UI camera.</summary>
    GameObject UICameraGameObject { get; }

    /// <summary>The UI camera.</summary>
    Camera UICamera { get; }

    /// <summary>The canvas on the UI root.</summary>
    Canvas UIRootCanvas { get; }

    /// <summary>The UI root's rectangle transform.</summary>
    RectTransform UIRootRectTransform { get; }

    /// <summary>The UI root's transform.</summary>
    Transform UIRootTransform { get; }

    /// <summary>Opens the UI named <paramref name="ui_name"/>, without a parameter.</summary>
    IUIEntity OpenUI(string ui_name);

    /// <summary>Opens the UI named <paramref name="ui_name"/> and sends it <paramref name="ui_param"/> (none when null).</summary>
    IUIEntity OpenUI(string ui_name, object? ui_param);

    /// <summary>Opens the UI named <paramref name="ui_name"/>, with the mask when <paramref name="use_mask"/>.</summary>
    IUIEntity OpenUI(string ui_name, bool use_mask, bool close_by_mask);

    /// <summary>Opens the UI named <paramref name="ui_name"/> with <paramref name="ui_param"/>, with the mask when <paramref name="use_mask"/>.</summary>
    IUIEntity OpenUI(string ui_name, object? ui_param, bool use_mask, bool close_by_mask = false);

    /// <summary>Opens the UI named <paramref name="ui_name"/> with a controller of <paramref name="ControllerType"/>.</summary>
    IUIEntity OpenUI(string ui_name, Type ControllerType);

    /// <summary>Opens the UI <paramref name="datas"/> names (or the controller class's tag names) with a controller of <paramref name="ControllerType"/>.</summary>
    IUIEntity OpenUI(Type ControllerType, OpenUIParam datas);

    /// <summary>Opens the UI named <paramref name="ui_name"/> with a controller of <typeparamref name="TController"/>.</summary>
    IUIEntity OpenUI<TController>(string ui_name)
        where TController : UIController;

    /// <summary>Opens the UI that <typeparamref name="TController"/>'s tag names, with a controller of that class.</summary>
    IUIEntity OpenUI<TController>()
        where TController : UIController;

    /// <summary>Opens the UI that <typeparamref name="TController"/>'s tag names with <paramref name="param"/>, with a controller of that class.</summary>
    IUIEntity OpenUI<TController>(object? param)
        where TController : UIController;

    /// <summary>Opens the UI <paramref name="datas"/> names (or <typeparamref name="TController"/>'s tag names), with a controller of that class.</summary>
    IUIEntity OpenUI<TController>(OpenUIParam datas)
        where TController : UIController;

    /// <summary>Opens the UI named <paramref name="ui_name"/> and sends its Lua behaviour <paramref name="lua_param"/> (none when null).</summary>
    IUIEntity OpenUIWhitLuaParam(string ui_name, ILuaTable? lua_param, bool use_mask, bool close_by_mask);

    /// <summary>Opens the UI at the VFS path <paramref name="ui_path"/> with <paramref name="ui_param"/>.</summary>
    IUIEntity OpenUIByPath(string ui_path, object? ui_param, bool use_mask, bool close_by_mask = false);

    /// <summary>Opens the UI at the VFS path <paramref name="ui_path"/> and sends its Lua behaviour <paramref name="lua_param"/>.</summary>
    IUIEntity OpenUIByPathWhitLuaParam(string ui_path, ILuaTable? lua_param, bool use_mask, bool close_by_mask = false);

    /// <summary>Closes every open UI named <paramref name="ui_name"/>, sending each <paramref name="Param"/> (none when null).</summary>
    void CloseUI(string ui_name, object? Param = null);

    /// <summary>Closes the UI <paramref name="UI_Id"/>, sending it <paramref name="Param"/> (none when null).</summary>
    void CloseUI(ulong UI_Id, object? Param = null);

    /// <summary>Closes every open UI loaded from <paramref name="ui_path"/>.</summary>
    void CloseUIByPath(string ui_path, object? Param = null);

    /// <summary>Closes every open UI named <paramref name="ui_name"/>, sending each Lua behaviour <paramref name="luaParam"/>.</summary>
    void CloseUIWithLuaParam(string ui_name, ILuaTable? luaParam);

    /// <summary>Closes the UI <paramref name="ui_id"/>, sending its Lua behaviour <paramref name="luaParam"/>.</summary>
    void CloseUIWithLuaParam(ulong ui_id, ILuaTable? luaParam);

    /// <summary>Closes every open UI loaded from <paramref name="ui_path"/>, sending each Lua behaviour <paramref name="luaParam"/>.</summary>
    void CloseUIByPathWithLuaParam(string ui_path, ILuaTable? luaParam);

    /// <summary>Deactivates every open UI named <paramref name="ui_name"/>, and their open child UIs when <paramref name="IncludeChild"/>.</summary>
    void HideUI(string ui_name, bool IncludeChild = true);

    /// <summary>Deactivates every open UI loaded from <paramref name="ui_path"/>, and their open child UIs when <paramref name="IncludeChild"/>.</summary>
    void HideUIByPath(string ui_path, bool IncludeChild = true);

    /// <summary>Deactivates the UI <paramref name="id"/>, and its open child UIs when <paramref name="IncludeChild"/>.</summary>
    void HideUI(ulong id, bool IncludeChild = true);

    /// <summary>Activates the UI <paramref name="ui_id"/>, and its open child UIs when <paramref name="IncludeChild"/>.</summary>
    void ShowUI(ulong ui_id, bool IncludeChild = true);

    /// <summary>Activates every open UI named <paramref name="ui_name"/>, and their open child UIs when <paramref name="IncludeChild"/>.</summary>
    void ShowUI(string ui_name, bool IncludeChild = true);

    /// <summary>Activates every open UI loaded from <paramref name="ui_path"/>, and their open child UIs when <paramref name="IncludeChild"/>.</summary>
    void ShowUIByPath(string ui_path, bool IncludeChild = true);

    /// <summary>Makes <paramref name="ui_group"/> the group UI names are looked up in; null leaves opens by path only.</summary>
    void SetUIGroup(UIGroupConf? ui_group);

    /// <summary>Where <paramref name="trans"/> shows, as a local point of the UI root's rectangle; (0, 0) when it cannot be converted.</summary>
    Vector2 GetUIScreenLocalPoint(Transform trans);
}
