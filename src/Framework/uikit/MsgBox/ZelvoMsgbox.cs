using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;

namespace Zelvo.Common;

/// <summary>
/// The component on the message box templates' root: fills the title, the text and the button
/// labels and wires the buttons. Each button has its label in a text on or below it.
/// </summary>
public class ZelvoMsgbox : Behaviour
{
    /// <summary>The title text.</summary>
    public Text? txt_title;

    /// <summary>The message text.</summary>
    public Text? txt_Content;

    /// <summary>The confirm button.</summary>
    public Button? btn_yes;

    /// <summary>The second button; hidden when it has no label.</summary>
    public Button? btn_no;

    /// <summary>
    /// Shows <paramref name="title"/> and <paramref name="content"/>, labels the confirm button and
    /// makes it call <paramref name="btn_yes_callback"/>; with <paramref name="str_btn_no"/> null the
    /// second button is hidden, otherwise it is labelled and calls <paramref name="btn_no_callback"/>.
    /// </summary>
    /// <remarks>Listeners added at run time before are removed; those stored with the template stay.</remarks>
    public void OnOpenUI(string title, string content, string str_btn_yes, Action? btn_yes_callback = null, string? str_btn_no = null, Action? btn_no_callback = null)
    {
        Required(txt_title, nameof(txt_title)).Content = title;
        Required(txt_Content, nameof(txt_Content)).Content = content;
        Wire(Required(btn_yes, nameof(btn_yes)), str_btn_yes, btn_yes_callback);

        var no = Required(btn_no, nameof(btn_no));
        if (str_btn_no is null)
        {
            no.GameObject.SetActive(false);
            return;
        }

        Wire(no, str_btn_no, btn_no_callback);
    }

    private static void Wire(Button button, string label, Action? callback)
    {
        var text = button.GameObject.GetComponentInChildren<Text>(includeInactive: true)
            ?? throw new InvalidOperationException($"The message box button '{button.Name}' has no label text below it.");
        text.Content = label;
        button.OnClick.RemoveAllListeners();
        if (callback is not null)
        {
            button.OnClick.AddListener(callback);
        }
    }

    private T Required<T>(T? reference, string field)
        where T : EngineObject =>
        IsNull(reference) ? throw new InvalidOperationException($"The message box template '{Name}' has no {field} set.") : reference;
}
