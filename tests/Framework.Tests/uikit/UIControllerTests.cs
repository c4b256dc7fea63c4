/*
 * Opens, closes and rejects controllers through the whole UI kit instead of calling the binder
 * directly. Kit() puts a panel template into the asset tree and starts a world with the kit; Panel
 * then records its life cycle calls and exposes the inherited gameObject and CloseMe to the tests.
 */
using Zelvo.Engine.Objects;
using Zelvo.Exceptions;
using Zelvo.UIKits;

namespace Zelvo.Tests.UIKits;

/// <summary>Controllers opened through the UI kit.</summary>
public sealed class UIControllerTests
{
    private const string PanelPath = "Assets/Game/UI/panel.prefab";

    [Fact]
    public void An_opened_controller_is_bound_gets_its_open_message_and_closes_its_UI()
    {
        using var world = Kit();

        var entity = (UIEntity)UIKit.I.OpenUI(typeof(Panel), new OpenUIParam { UIPath = PanelPath, Param = "hello" });
        var controller = (Panel)entity.GetComponent<CtrlBehaviourMaster>()!.GetUIController()!;
        // XAwake comes before the open message, so a controller can prepare itself there for the
        // parameter.
        Assert.Equal(["XAwake", "open hello"], controller.Calls);
        Assert.Same(entity.GameObject, controller.Root);
        Assert.NotNull(controller.Title);

        controller.Close();
        // The repeated call must be harmless: only one XOnDestroy is recorded after the step.
        controller.Close();
        world.Fx.Host.Step();

        Assert.True(entity.IsDestroyed);
        // There is no "close" entry, because closing through CloseMe without a parameter sends no
        // close message.
        Assert.Equal(["XAwake", "open hello", "XOnDestroy"], controller.Calls);
        Assert.Null(controller.Root);
        // The manager drops the ID along with the destroyed entity, so the lookup gives null.
        Assert.Null(((UIManager)UIKit.I).GetUIEntityByID(entity.ID));
    }

    [Fact]
    public void CloseMe_on_a_controller_never_bound_does_nothing()
    {
        using var world = new WidgetWorld().Start();
        // Created with new and not by the binder, so it has no entity or GameObject for CloseMe to
        // work on.
        var controller = new Panel();

        controller.Close();

        Assert.Null(controller.Root);
        Assert.Empty(controller.Calls);
    }

    [Fact]
    public void Opening_with_a_type_that_is_not_a_controller_fails_before_loading()
    {
        using var world = Kit();

        var error = Assert.Throws<UIKitException>(() => UIKit.I.OpenUI(typeof(GameObject), new OpenUIParam { UIPath = PanelPath }));

        Assert.Equal((UIKitException.ErrorType.UIControllerInvalid, "type:\"Zelvo.Engine.Objects.GameObject\" is not UIController Class."), (error.Error, error.Message));
        // A use count of 0 shows that the type was refused before the panel asset was loaded.
        Assert.Equal(0, world.UseNum(PanelPath));
    }

    /// <summary>
    /// The panel is added to the tree before the start, and the kit is switched on so that UIKit.I
    /// can open it.
    /// </summary>
    private static WidgetWorld Kit()
    {
        var world = new WidgetWorld();
        world.Tree.Add(PanelPath, ControllerTemplates.Document());
        return world.Start(kit: true);
    }

    private sealed class Panel : UIController
    {
        [UIInject("title")] public Engine.UI.Text? Title { get; set; }

        public List<string> Calls { get; } = [];

        public GameObject? Root => gameObject;

        public void Close() => CloseMe();

        public override void OnOpenUIMessage(object? Param) => Calls.Add("open " + Param);

        public override void OnCloseUIMessage(object? Param) => Calls.Add("close " + Param);

        protected override void XAwake() => Calls.Add(nameof(XAwake));

        protected override void XOnDestroy() => Calls.Add(nameof(XOnDestroy));
    }
}
