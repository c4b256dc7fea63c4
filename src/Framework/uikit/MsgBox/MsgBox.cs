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

    /// <summary>The shown landscape box, or null.</summary>
    public static GameObject? MsgBox_Go_Hor => State.MsgBox_Go_Hor;

    /// <summary>The shown portrait box, or null.</summary>
    public static GameObject? MsgBox_Go_Ver => State.MsgBox_Go_Ver;

    /// <summary>Whether a box is showing.</summary>
    /// <remarks>
    /// A box destroyed by other means (a scene change, the host stopping) counts as closed, so it
    /// cannot block every later box.
    /// </remarks>
    public static bool IsShowing => State.IsShowing;

    // The current core's: a soft restart closes a shown box with the rest of the old core.
    private static MsgBoxState State => ProcessScope.I.Core.MsgBox;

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
    public static void ShowMsgBox(string title, string content, string btn_yes, Action? btn_yes_callback = null, string? btn_no = null, Action? btn_no_callback = null) =>
        State.ShowMsgBox(title, content, btn_yes, btn_yes_callback, btn_no, btn_no_callback);
}
