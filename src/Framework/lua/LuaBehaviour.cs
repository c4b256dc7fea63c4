using System.Diagnostics.CodeAnalysis;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Lua;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;

namespace Zelvo.Lua;

/// <summary>
/// Gives a scene object a Lua script. The script runs once, at creation, in a table of its own
/// (names it does not define are read from the globals) holding <c>self</c> (this component) and
/// the injected objects and strings. Its functions then get the component's lifecycle: "Awake",
/// "Start", "Update" and "LateUpdate" (from the time machine, at <see cref="UpdateOrder"/>),
/// "OnDestroy", and on the root of a UI the UI's "OnUIOpenMessage" and "OnUICloseMessage".
/// </summary>
/// <remarks>
/// <para>
/// The script sees, in order: its top-level code, "Awake", "Start" at the first frame, "Update" and
/// "LateUpdate" each frame (also while the object is inactive), "OnDestroy" last. Without a script,
/// or when the Lua host has not initialised, the component stays inert for good. An error in the
/// top-level code or "Awake" leaves it inert, with no ticks.
/// </para>
/// <para>
/// A Lua error in "Update" or "LateUpdate" goes to the engine's failure report and the other ticks
/// of the frame still run. Destruction always releases the ticks, event subscriptions and Lua
/// references, also when "OnDestroy" fails. Main thread only.
/// </para>
/// </remarks>
public sealed partial class LuaBehaviour : Behaviour, IUILuaMessageReceiver
{
    /// <summary>The Lua source; without it the component does nothing.</summary>
    public TextAsset? LuaScript;

    /// <summary>Order of the frame and late-frame ticks in the time machine.</summary>
    public int UpdateOrder;

    /// <summary>Engine objects the script gets under their names.</summary>
    public Injection[]? Injections;

    /// <summary>Strings the script gets under their names; a string wins over an object of the same name.</summary>
    public Injection_String[]? Injections_str;

    /// <summary>Whether the UI's open and close messages reach the script; turned off at creation when the object has no UI entity.</summary>
    public bool UIBehaviour;

    // Ticks and event subscriptions that end with this component.
    private readonly OwnedSchedule mSchedule = new();
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private LuaFunction? luaStart;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private LuaFunction? luaUpdate;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private LuaFunction? luaLateUpdate;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private LuaFunction? luaOnDestroy;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private LuaFunction? luaOnUIOpenMessage;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private LuaFunction? luaOnUICloseMessage;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private bool lua_runed;
    private UIEntity? mUIEntity;

    /// <summary>The script's environment table; null while the component is inert or once it is destroyed.</summary>
    public LuaTable? scriptData { get; set; }

    /// <summary>Calls the script's "OnUIOpenMessage" with <paramref name="param"/>, when it has one and <see cref="UIBehaviour"/> is set.</summary>
    /// <exception cref="LuaException">The script's function raised an error.</exception>
    public void OnUIOpenMessage(object? param) => SendMessage(luaOnUIOpenMessage, param);

    /// <summary>Calls the script's "OnUIOpenMessage" with the Lua table <paramref name="param"/>, when it has one and <see cref="UIBehaviour"/> is set.</summary>
    /// <exception cref="LuaException">The script's function raised an error.</exception>
    public void OnUIOpenMessage_LuaTable(ILuaTable param) => SendMessage(luaOnUIOpenMessage, LuaTableAdapter.Unwrap(param));

    /// <summary>Calls the script's "OnUICloseMessage" with <paramref name="param"/>, when it has one and <see cref="UIBehaviour"/> is set.</summary>
    /// <exception cref="LuaException">The script's function raised an error.</exception>
    public void OnUICloseMessage(object? param) => SendMessage(luaOnUICloseMessage, param);

    /// <summary>Calls the script's "OnUICloseMessage" with the Lua table <paramref name="param"/>, when it has one and <see cref="UIBehaviour"/> is set.</summary>
    /// <exception cref="LuaException">The script's function raised an error.</exception>
    public void OnUICloseMessage_LuaTable(ILuaTable param) => SendMessage(luaOnUICloseMessage, LuaTableAdapter.Unwrap(param));

    /// <summary>
    /// Subscribes <paramref name="callback"/> to <paramref name="eventName"/> on the event bus until
    /// this component is destroyed (a subscription made by the script's "OnDestroy" included).
    /// </summary>
    /// <returns>The subscription id; 0, with no subscription, once the component is destroyed.</returns>
    public ulong EventRegister(string eventName, LuaFunction callback) => mSchedule.SubscribeFromLua(eventName, callback);

    /// <summary>The object's rectangle transform; null when it has a plain transform.</summary>
    public RectTransform? GetRectTransform() => Transform as RectTransform;

    /// <summary>Closes the UI this component's object is the root of; nothing unless <see cref="UIBehaviour"/> is set and there is a UI entity.</summary>
    public void CloseMe()
    {
        if (UIBehaviour && !IsNull(mUIEntity))
        {
            mUIEntity.Close();
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (LuaScript is null || !LuaManager.Inited || LuaManager.LuaVM is not { } vm)
        {
            return;
        }

        var data = vm.NewTable();
        ProcessScope.I.Lua.Behaviours.Add(this);
        try
        {
            using (var meta = vm.NewTable())
            {
                meta["__index"] = vm.Global;
                data.SetMetatable(meta);
            }

            data["self"] = this;
            Inject(data);
            foreach (var result in vm.DoString(LuaScript.Text, LuaScript.Name, data))
            {
                (result as IDisposable)?.Dispose();
            }

            using var awake = data.GetFunction("Awake");
            luaStart = data.GetFunction("Start");
            luaUpdate = data.GetFunction("Update");
            luaOnDestroy = data.GetFunction("OnDestroy");
            luaLateUpdate = data.GetFunction("LateUpdate");
            luaOnUIOpenMessage = data.GetFunction("OnUIOpenMessage");
            luaOnUICloseMessage = data.GetFunction("OnUICloseMessage");
            awake?.Invoke();
        }
        catch (Exception e)
        {
            ReleaseFunctions();
            data.Dispose();
            ProcessScope.I.Lua.Behaviours.Remove(this);
            ShowFailure(e);
            throw;
        }

        scriptData = data;
        if (luaUpdate is not null)
        {
            mSchedule.AddTick(TickKind.Update, xUpdate, UpdateOrder);
        }

        if (luaLateUpdate is not null)
        {
            mSchedule.AddTick(TickKind.LateUpdate, xLateUpdate, UpdateOrder);
        }

        lua_runed = true;
        mUIEntity = GetComponent<UIEntity>();
        if (mUIEntity is null)
        {
            UIBehaviour = false;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!lua_runed)
        {
            return;
        }

        try
        {
            luaStart?.Invoke();
        }
        catch (Exception e)
        {
            ShowFailure(e);
            throw;
        }
    }

    /// <summary>The names the script gets beside the globals: <c>self</c>, then the injected objects' and strings' names.</summary>
    public IReadOnlyList<string> InjectedNames() =>
        [.. new[] { "self" }
            .Concat((Injections ?? []).Where(static i => !string.IsNullOrEmpty(i?.Name) && !IsNull(i.Object)).Select(static i => i.Name!))
            .Concat((Injections_str ?? []).Where(static i => !string.IsNullOrEmpty(i?.Name) && i.strValue is not null).Select(static i => i.Name!))
            .Distinct(StringComparer.Ordinal)];

    // A screen whose script failed to start would hold the player on it: show the error and a way out.
    private void ShowFailure(Exception error)
    {
        if (GetComponent<UIEntity>() is { } entity)
        {
            LuaErrorScreen.Show(entity, LuaScript?.Name ?? "a Lua behaviour", error);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        try
        {
            if (lua_runed)
            {
                luaOnDestroy?.Invoke();
            }
        }
        finally
        {
            ReleaseScript();
        }
    }

    private void Inject(LuaTable data)
    {
        foreach (var injection in Injections ?? [])
        {
            if (!string.IsNullOrEmpty(injection?.Name) && !IsNull(injection.Object))
            {
                data[injection.Name] = injection.Object;
            }
        }

        foreach (var injection in Injections_str ?? [])
        {
            if (!string.IsNullOrEmpty(injection?.Name) && injection.strValue is not null)
            {
                data[injection.Name] = injection.strValue;
            }
        }
    }

    private void SendMessage(LuaFunction? function, object? param)
    {
        if (UIBehaviour && function is not null)
        {
            function.Invoke(param);
        }
    }

    private void xUpdate() => Tick(luaUpdate);

    private void xLateUpdate() => Tick(luaLateUpdate);

    // One failing script must not stop the time machine's other handlers of the frame.
    private void Tick(LuaFunction? function)
    {
        try
        {
            function?.Invoke();
        }
        catch (Exception e)
        {
            EngineHost.Current.ReportFailure(e, this);
        }
    }

    // Everything the script holds or registered, in the order the script saw it set up.
    private void ReleaseScript()
    {
        ProcessScope.I.Lua.Behaviours.Remove(this);
        if (lua_runed)
        {
            lua_runed = false;
            ReleaseFunctions();
            scriptData?.Dispose();
            scriptData = null;
            Injections = null;
            Injections_str = null;
        }

        mSchedule.End();
    }

    private void ReleaseFunctions()
    {
        luaStart?.Dispose();
        luaUpdate?.Dispose();
        luaLateUpdate?.Dispose();
        luaOnDestroy?.Dispose();
        luaOnUIOpenMessage?.Dispose();
        luaOnUICloseMessage?.Dispose();
        luaStart = luaUpdate = luaLateUpdate = luaOnDestroy = luaOnUIOpenMessage = luaOnUICloseMessage = null;
    }
}
