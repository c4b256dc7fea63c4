using Zelvo.Common;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;

namespace Zelvo.Utils;

/// <summary>
/// The message box's state: whether a box shows, and which. The <see cref="CoreScope"/> keeps it;
/// <see cref="MsgBox"/> forwards here.
/// </summary>
/// <remarks>Main thread only.</remarks>
internal sealed class MsgBoxState : IDisposable
{
    private bool mIsMsgBoxShow;
    private Action? mCloseAction;

    /// <summary>The shown landscape box, or null.</summary>
    public GameObject? MsgBox_Go_Hor { get; private set; }

    /// <summary>The shown portrait box, or null.</summary>
    public GameObject? MsgBox_Go_Ver { get; private set; }

    /// <summary>Whether a box is showing (see <see cref="MsgBox.IsShowing"/>).</summary>
    /// <remarks>
    /// A box destroyed by other means (a scene change, the host stopping) counts as closed, so it
    /// cannot block every later box.
    /// </remarks>
    public bool IsShowing => mIsMsgBoxShow && (!EngineObject.IsNull(MsgBox_Go_Hor) || !EngineObject.IsNull(MsgBox_Go_Ver));

    /// <summary>Shows a box unless one is showing (see <see cref="MsgBox.ShowMsgBox"/>).</summary>
    public void ShowMsgBox(string title, string content, string btn_yes, Action? btn_yes_callback = null, string? btn_no = null, Action? btn_no_callback = null)
    {
        if (IsShowing)
        {
            return;
        }

        var close = mCloseAction ??= Close;
        var onYes = Then(btn_yes_callback, close);
        var onNo = Then(btn_no_callback, close);

        var screen = EngineHost.Current.Screen;
        var portrait = screen.Width < screen.Height;
        var box = Instantiate(portrait ? MsgBox.MsgBox_Ver_Path : MsgBox.MsgBox_Hor_Path, portrait ? MsgBox.MsgBox_Ver_Name : MsgBox.MsgBox_Hor_Name);

        // A box destroyed by other means leaves its reference behind.
        MsgBox_Go_Hor = null;
        MsgBox_Go_Ver = null;
        if (portrait)
        {
            MsgBox_Go_Ver = box;
        }
        else
        {
            MsgBox_Go_Hor = box;
        }

        var msgbox = box.GetComponent<ZelvoMsgbox>()
            ?? throw new InvalidOperationException($"The message box template {box.Name} has no {nameof(ZelvoMsgbox)} on its root.");
        msgbox.OnOpenUI(title, content, btn_yes, onYes, btn_no, btn_no is null ? null : onNo);
        mIsMsgBoxShow = true;
    }

    /// <summary>Closes a shown box: the core that showed it is gone.</summary>
    public void Dispose()
    {
        if (IsShowing)
        {
            Close();
        }
    }

    private void Close()
    {
        mIsMsgBoxShow = false;
        EngineObject.Destroy(MsgBox_Go_Hor);
        EngineObject.Destroy(MsgBox_Go_Ver);
        MsgBox_Go_Hor = null;
        MsgBox_Go_Ver = null;
    }

    // The box closes even when the caller's callback throws; otherwise it would stay up for good.
    private static Action Then(Action? callback, Action close) => callback is null ? close : () =>
    {
        try
        {
            callback();
        }
        finally
        {
            close();
        }
    };

    // The box's buttons need an event system, which the UI kit makes when it starts: a box shown
    // before that (a start-up that failed) makes one, named as the kit names its own so a kit
    // started later takes it over.
    private static void EnsureEventSystem()
    {
        if (EngineHost.Current.UI.EventSystem is null)
        {
            var eventSystem = GameObjectHelper.FindOrCreateGo("EventSystem");
            eventSystem.GetComponentOrAdd<EventSystem>();
            GameObject.DontDestroyOnLoad(eventSystem);
        }
    }

    private static GameObject Instantiate(string path, string name)
    {
        EnsureEventSystem();
        var template = EngineHost.Current.Resources.Load<ObjectTemplate>(path)
            ?? throw new InvalidOperationException($"The message box template \"{path}\" is not in the built-in resources.");
        var box = ObjectTemplate.Instantiate(template);
        box.Name = name;
        return box;
    }
}
