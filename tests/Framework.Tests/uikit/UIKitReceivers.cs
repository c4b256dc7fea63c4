using Zelvo.Engine.Objects;
using Zelvo.Lua;
using Zelvo.UIKits;

namespace Zelvo.Tests.UIKits;

/// <summary>A <see cref="UIBase"/> that records the messages it receives and acts on a few parameters.</summary>
/// <remarks>"boom" throws; an <see cref="Action"/> parameter is run (to open or close UIs from inside a message).</remarks>
public sealed class MessageRecorder : UIBase
{
    public List<string> Messages { get; } = [];

    public override void OnOpenUIMessage(object? param) => Receive("open", param);

    public override void OnCloseUIMessage(object? param) => Receive("close", param);

    private void Receive(string kind, object? param)
    {
        Messages.Add(kind + ":" + param);
        switch (param)
        {
            case "boom":
                throw new InvalidOperationException("boom");
            case Action action:
                action();
                break;
        }
    }
}

/// <summary>Stands in for the Lua host's behaviour component: records what reaches it.</summary>
public sealed class LuaReceiver : Behaviour, IUILuaMessageReceiver
{
    public List<string> Messages { get; } = [];

    public void OnUIOpenMessage(object? param) => Messages.Add("open:" + param);

    public void OnUICloseMessage(object? param) => Messages.Add("close:" + param);

    public void OnUIOpenMessage_LuaTable(ILuaTable table) => Messages.Add("open-table:" + table);

    public void OnUICloseMessage_LuaTable(ILuaTable table) => Messages.Add("close-table:" + table);
}

/// <summary>Stands in for a Lua table reference.</summary>
public sealed record TestTable(string Name) : ILuaTable
{
    public override string ToString() => Name;
}

/// <summary>A controller with all three ticks and an event subscription, recording its messages.</summary>
[UIController(UIName = "controlled", EnableUpdate = true, EnableLateUpdate = true, EnableFixedUpdate = true)]
public sealed class TickingController : UIController
{
    public static List<string> Log { get; } = [];

    public int Updates { get; private set; }

    public override void OnOpenUIMessage(object? Param) => Log.Add("open:" + Param);

    public override void OnCloseUIMessage(object? Param) => Log.Add("close:" + Param);

    protected override void XAwake() => EventRegister("test.ping", () => { });

    protected override void XUpdate() => Updates++;
}

/// <summary>A controller class without a tag.</summary>
public sealed class UntaggedController : UIController
{
}
