using System.Diagnostics.CodeAnalysis;
using Zelvo.Common;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;

namespace Zelvo.Utils;

/// <summary>
/// A simple message box outside the UI manager: a title, a text, a confirm button and an optional
/// second button, from a built-in template chosen by the screen's orientation. One shows at a time;
/// either button closes it. It needs neither the VFS, the UI kit nor the string tables.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class MsgBox
{
    /// <summary>Name of the shown landscape box.</summary>
    public const string MsgBox_Hor_Name = "Zelvo_MsgBox_Hor";

    /// <summary>Name of the shown portrait box.</summary>
    public const string MsgBox_Ver_Name = "Zelvo_MsgBox_Ver";

    /// <summary>Built-in resource path of the landscape template.</summary>
    public const string MsgBox_Hor_Path = "Zelvo/Common/MsgBox_hor";

    /// <summary>Built-in resource path of the portrait template.</summary>
    public const string MsgBox_Ver_Path = "Zelvo/Common/MsgBox_ver";

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private static bool mIsMsgBoxShow;
    private static Action? sCloseAction;

    /// <summary>The shown landscape box, or null.</summary>
    public static GameObject? MsgBox_Go_Hor { get; private set; }

    /// <summary>The shown portrait box, or null.</summary>
    public static GameObject? MsgBox_Go_Ver { get; private set; }

    /// <summary>Whether a box is showing.</summary>
    /// <remarks>
    /// A box destroyed by other means (a scene change, the host stopping) counts as closed, so it
    /// cannot block every later box.
    /// </remarks>
    public static bool IsShowing => mIsMsgBoxShow && (!EngineObject.IsNull(MsgBox_Go_Hor) || !EngineObject.IsNull(MsgBox_Go_Ver));

    /// <summary>
    /// Shows a box, unless one is showing already (the request is then dropped and its callbacks never run).
    /// Pressing a button runs its callback, then closes the box at the end of that frame.
    /// </summary>
    /// <param name="title">The title.</param>
    /// <param name="content">The message.</param>
    /// <param name="btn_yes">The confirm button's label.</param>
    /// <param name="btn_yes_callback">Called when the confirm button is pressed.</param>
    /// <param name="btn_no">The second button's label; null shows the confirm button alone.</param>
    /// <param name="btn_no_callback">Called when the second button is pressed.</param>
    public static void ShowMsgBox(string title, string content, string btn_yes, Action? btn_yes_callback = null, string? btn_no = null, Action? btn_no_callback = null)
    {
        if (IsShowing)
        {
            return;
        }

        var close = sCloseAction ??= Close;
        var onYes = Then(btn_yes_callback, close);
        var onNo = Then(btn_no_callback, close);

        var screen = EngineHost.Current.Screen;
        var portrait = screen.Width < screen.Height;
        var box = Instantiate(portrait ? MsgBox_Ver_Path : MsgBox_Hor_Path, portrait ? MsgBox_Ver_Name : MsgBox_Hor_Name);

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

    private static void Close()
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

    private static GameObject Instantiate(string path, string name)
    {
        var template = EngineHost.Current.Resources.Load<ObjectTemplate>(path)
            ?? throw new InvalidOperationException($"The message box template \"{path}\" is not in the built-in resources.");
        var box = ObjectTemplate.Instantiate(template);
        box.Name = name;
        return box;
    }
}
