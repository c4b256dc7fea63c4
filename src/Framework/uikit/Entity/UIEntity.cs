using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;
using Zelvo.Lua;

namespace Zelvo.UIKits;

/// <summary>
/// The component on the root of every UI object template. Its stored fields say who handles the
/// UI's messages, whether several instances may be open and whether it covers the whole screen, and
/// carry two tables of named values code binds to: object references (<see cref="Injections"/>) and
/// typed data (<see cref="Injections_Data"/>). The UI kit fills in the instance's path, name and ID
/// when it opens it, and talks to the UI through this component from then on.
/// </summary>
/// <remarks>
/// Between instantiation and the end of a successful open the entity already has its path, name and
/// ID but is not yet known to the kit: open messages reach a UI that the kit's ID lookup does not
/// find yet. Main thread only.
/// </remarks>
public sealed partial class UIEntity : Behaviour, IUIEntity
{
    /// <summary>Who receives the open and close messages.</summary>
    public E_MainHandleType HandleType;

    /// <summary>Whether several instances of this template may be open at once.</summary>
    public bool MultiUI;

    /// <summary>Whether the UI covers the whole screen, so the full-screen UI it covers is moved out of view.</summary>
    public bool IsFullScreenUI;

    /// <summary>Stored with the template; the kit does not act on it.</summary>
    public bool DontPauseWhenHide;

    /// <summary>VFS paths of full-screen UIs that stay in view when this one opens.</summary>
    public string[]? FullScreenIgnorePath;

    /// <summary>UI names of full-screen UIs that stay in view when this one opens.</summary>
    public string[]? FullScreenIgnoreUIName;

    /// <summary>Named object references.</summary>
    public Injection[]? Injections;

    /// <summary>Named typed values.</summary>
    public Injection_Data[]? Injections_Data;

    private readonly List<ulong> mChildIds = [];
    private RectTransform? mRectTransform;
    private CtrlBehaviourMaster? mControllerBehaviourMaster;

    /// <summary>The VFS path the instance was loaded from.</summary>
    public string? UIPath { get; internal set; }

    /// <summary>The UI name it was opened by; null when it was opened by path.</summary>
    public string? UIName { get; internal set; }

    /// <summary>The UI's ID, the key of the open UIs.</summary>
    public ulong ID { get; internal set; }

    /// <summary>The canvas on the root, taken when the UI was created; null when the root has none.</summary>
    public Canvas? UICanvas { get; private set; }

    /// <summary>The canvas's sorting order (0 without a canvas); setting it turns on the canvas's own sorting, and does nothing without a canvas.</summary>
    public int LayerIndex
    {
        get => UICanvas?.SortingOrder ?? 0;
        set
        {
            if (UICanvas is { } canvas)
            {
                canvas.OverrideSorting = true;
                canvas.SortingOrder = value;
            }
        }
    }

    /// <summary>The number of child UIs.</summary>
    public int childCount => mChildIds.Count;

    /// <summary>Whether a click on the mask closes this UI.</summary>
    internal bool EnableCloseByMaskClick { get; set; }

    /// <summary>Set when the kit starts closing the UI (or gives up opening it): its ID may be handed out again from then on.</summary>
    internal bool IsClosed { get; set; }

    /// <summary>The root's rectangle transform, taken when the UI was created.</summary>
    internal RectTransform RootRect => mRectTransform ?? throw new InvalidOperationException($"The UI {Name} has not been created by the UI kit.");

    /// <summary>The child UI ID at <paramref name="index"/>; 0 when the index is out of range.</summary>
    public ulong GetChildID(int index) => index >= 0 && index < mChildIds.Count ? mChildIds[index] : 0;

    /// <summary>The first object injection named <paramref name="Name"/> (ordinal), or null.</summary>
    public Injection? GetInjectObject(string Name)
    {
        if (Injections is null)
        {
            return null;
        }

        foreach (var injection in Injections)
        {
            if (injection is not null && string.Equals(injection.Name, Name, StringComparison.Ordinal))
            {
                return injection;
            }
        }

        return null;
    }

    /// <summary>The first data injection named <paramref name="Name"/> (ordinal), or null.</summary>
    public Injection_Data? GetInjectData(string Name)
    {
        if (Injections_Data is null)
        {
            return null;
        }

        foreach (var data in Injections_Data)
        {
            if (data is not null && string.Equals(data.Name, Name, StringComparison.Ordinal))
            {
                return data;
            }
        }

        return null;
    }

    /// <summary>Asks the UI kit to close this UI, with no parameter; nothing once it is closed.</summary>
    public void Close()
    {
        // A closed UI's ID may belong to another UI by now: closing by it would close that one.
        if (!IsClosed)
        {
            UIKit.I.CloseUI(ID);
        }
    }

    /// <summary>Delivers the open message with an object parameter to the receiver <see cref="HandleType"/> names; nothing without one.</summary>
    public void OnUIOpenMessage(object? param) => Deliver(open: true, param);

    /// <summary>Delivers the close message with an object parameter to the receiver <see cref="HandleType"/> names; nothing without one.</summary>
    public void OnUICloseMessage(object? param) => Deliver(open: false, param);

    /// <summary>Delivers the open message with a Lua table to the root's Lua behaviour, whatever <see cref="HandleType"/> says; nothing without one.</summary>
    public void OnUIOpenMessage_LuaTable(ILuaTable table) => GetComponent<IUILuaMessageReceiver>()?.OnUIOpenMessage_LuaTable(table);

    /// <summary>Delivers the close message with a Lua table to the root's Lua behaviour, whatever <see cref="HandleType"/> says; nothing without one.</summary>
    public void OnUICloseMessage_LuaTable(ILuaTable table) => GetComponent<IUILuaMessageReceiver>()?.OnUICloseMessage_LuaTable(table);

    /// <summary>Appends a child UI ID unless it is listed already.</summary>
    internal void AddChild(ulong child_id)
    {
        if (!mChildIds.Contains(child_id))
        {
            mChildIds.Add(child_id);
        }
    }

    /// <summary>
    /// The kit's creation step, right after instantiation: takes the root's rectangle and canvas,
    /// stretches the rectangle over its parent (keeping its authored size offsets) and turns on the
    /// canvas's own sorting.
    /// </summary>
    internal void OnUICreated()
    {
        mRectTransform = Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        UICanvas = GetComponent<Canvas>();
        mRectTransform.LocalScale = Vector3.One;
        mRectTransform.AnchorMin = Vector2.Zero;
        mRectTransform.AnchorMax = Vector2.One;
        mRectTransform.AnchoredPosition = Vector2.Zero;

        // A template without a canvas draws as part of the UI root's canvas: it has no order of its own.
        if (UICanvas is not null)
        {
            UICanvas.OverrideSorting = true;
        }
    }

    /// <summary>
    /// Hosts <paramref name="UI_Controller"/> on a fresh <see cref="CtrlBehaviourMaster"/>, which starts
    /// forwarding the root's lifecycle to it; a host already on the root is destroyed.
    /// </summary>
    internal void SetupUIController(UIController UI_Controller)
    {
        ArgumentNullException.ThrowIfNull(UI_Controller);
        if (GetComponent<CtrlBehaviourMaster>() is { } previous)
        {
            Destroy(previous);
        }

        mControllerBehaviourMaster = GameObject.AddComponent<CtrlBehaviourMaster>();
        mControllerBehaviourMaster.InitController(UI_Controller);
    }

    private void Deliver(bool open, object? param)
    {
        switch (HandleType)
        {
            case E_MainHandleType.UIController when mControllerBehaviourMaster?.GetUIController() is { } controller:
                if (open)
                {
                    controller.OnOpenUIMessage(param);
                }
                else
                {
                    controller.OnCloseUIMessage(param);
                }

                break;
            case E_MainHandleType.UIBase when GetComponent<UIBase>() is { } uiBase:
                if (open)
                {
                    uiBase.OnOpenUIMessage(param);
                }
                else
                {
                    uiBase.OnCloseUIMessage(param);
                }

                break;
            case E_MainHandleType.LuaBehaviour when GetComponent<IUILuaMessageReceiver>() is { } lua:
                if (open)
                {
                    lua.OnUIOpenMessage(param);
                }
                else
                {
                    lua.OnUICloseMessage(param);
                }

                break;
        }
    }
}
