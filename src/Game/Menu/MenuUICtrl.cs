using Zelvo;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;
using Zelvo.UIKits;

namespace Miravel.Games;

/// <summary>
/// The start menu ("menu", <c>Assets/UI/Menu/menu.prefab</c>): a title, a Play button and a status
/// line on a panel. Play marks the menu as played: the status line shows the "play" string with a
/// tick and the panel turns orange.
/// </summary>
[UIController(UIName)]
public sealed class MenuUICtrl : UIController
{
    /// <summary>The menu's name in the UI group.</summary>
    public const string UIName = "menu";

    /// <summary>The line logged when the menu has started, followed by the title it shows.</summary>
    public const string OpenedLog = "[Miravel.Games] Menu opened: ";

    /// <summary>The line logged when Play is clicked.</summary>
    public const string PlayLog = "[Miravel.Games] Menu: Play clicked";

    /// <summary>The panel's colour once Play was clicked.</summary>
    public static readonly Color PlayedPanelColor = new(0.85f, 0.45f, 0.20f);

    /// <summary>The panel behind the title, the button and the status line.</summary>
    [UIInject("img_panel")]
    public Image? Panel;

    /// <summary>The title, filled from the string tables ("title").</summary>
    [UIInject("txt_title")]
    public XText? Title;

    /// <summary>The Play button.</summary>
    [UIInject("btn_play")]
    public XButton? PlayButton;

    /// <summary>The status line, empty until Play is clicked.</summary>
    [UIInject("txt_status")]
    public XText? Status;

    /// <summary>Play: shows the "play" string with a tick in the status line and recolours the panel.</summary>
    [ButtonOnClick("btn_play")]
    public void OnPlayClicked()
    {
        if (Status is not null)
        {
            Status.Content = XI18N.I.GetString("play") + " ✓";
        }

        if (Panel is not null)
        {
            Panel.Color = PlayedPanelColor;
        }

        XLog.Print(PlayLog);
    }

    /// <inheritdoc />
    protected override void XStart() => XLog.Print(OpenedLog + Title?.Content);
}
