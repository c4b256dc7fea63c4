/*
 * Shows message boxes over the two shipped prefabs, copied into a test world's resources, and
 * checks what the active scene then holds. A test shows a box, fetches its component through Box()
 * and clicks a button, destroys the object or restarts the framework. The shown box sits in static
 * members of MsgBox, one for the horizontal and one for the vertical template, and a new box can
 * appear only once the last one is gone.
 */
using Zelvo.Common;
using Zelvo.Engine.Objects;
using Zelvo.Utils;

namespace Zelvo.Tests.UIKits;

/// <summary>The message box over its shipped templates.</summary>
public sealed class MsgBoxTests
{
    /// <summary>
    /// The 1000 by 1000 case pins the tie: equal sides take the horizontal template, like 1920 by
    /// 1080, while 1080 by 1920 takes the vertical one.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, MsgBox.MsgBox_Hor_Name)]
    [InlineData(1080, 1920, MsgBox.MsgBox_Ver_Name)]
    [InlineData(1000, 1000, MsgBox.MsgBox_Hor_Name)]
    public void The_screen_orientation_picks_the_template(int width, int height, string shown)
    {
        using var world = ShippedBoxes();
        world.Fx.Host.Screen.Resize(width, height);

        MsgBox.ShowMsgBox("Title", "Text", "OK");

        // Assert.Single also proves that just one template was instantiated, not both with one
        // hidden.
        var box = Assert.Single(world.Fx.Host.Scenes.ActiveScene.RootObjects, o => o.GetComponent<ZelvoMsgbox>() is not null);
        Assert.Equal(shown, box.Name);
        Assert.Same(box, shown == MsgBox.MsgBox_Hor_Name ? MsgBox.MsgBox_Go_Hor : MsgBox.MsgBox_Go_Ver);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void One_button_box_runs_its_callback_then_closes_and_another_can_follow(int width, int height)
    {
        using var world = ShippedBoxes();
        world.Fx.Host.Screen.Resize(width, height);
        var calls = new List<string>();

        // The callback stores IsShowing as it is at the time of the call, so "yes:True" below
        // proves that the callback runs before the box closes.
        MsgBox.ShowMsgBox("更新", "有新版本", "确定", () => calls.Add("yes:" + MsgBox.IsShowing));
        var box = Box();
        Assert.Equal(("更新", "有新版本", "确定"), (box.txt_title!.Content, box.txt_Content!.Content, Label(box.btn_yes!)));
        // No second button text was passed, so the no button has to be inactive.
        Assert.False(box.btn_no!.GameObject.ActiveSelf);

        world.Click(box.btn_yes!);

        Assert.Equal(["yes:True"], calls);
        Assert.True(box.IsDestroyed);
        Assert.False(MsgBox.IsShowing);
        // A call made while a box shows is dropped, so reading "Again" here proves that the click
        // cleared the static state.
        MsgBox.ShowMsgBox("Again", "Text", "OK");
        Assert.Equal("Again", Box().txt_title!.Content);
    }

    [Fact]
    public void The_second_button_runs_its_own_callback_and_closes_the_box()
    {
        using var world = ShippedBoxes();
        var calls = new List<string>();

        MsgBox.ShowMsgBox("Title", "Text", "Retry", () => calls.Add("yes"), "Quit", () => calls.Add("no"));
        var box = Box();
        Assert.Equal(("Retry", "Quit"), (Label(box.btn_yes!), Label(box.btn_no!)));

        world.Click(box.btn_no!);

        Assert.Equal(["no"], calls);
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void A_second_box_while_one_shows_is_dropped_and_its_callbacks_never_run()
    {
        using var world = ShippedBoxes();
        var calls = new List<string>();
        MsgBox.ShowMsgBox("First", "Text", "OK", () => calls.Add("first"));

        // This call is dropped, not queued: after the click on the first box no message box is
        // left among the root objects, and neither "second" callback has run.
        MsgBox.ShowMsgBox("Second", "Text", "OK", () => calls.Add("second"), "No", () => calls.Add("second no"));
        var box = Box();
        world.Click(box.btn_yes!);

        Assert.Equal("First", box.txt_title!.Content);
        Assert.Equal(["first"], calls);
        Assert.DoesNotContain(world.Fx.Host.Scenes.ActiveScene.RootObjects, o => o.GetComponent<ZelvoMsgbox>() is not null);
    }

    [Fact]
    public void A_box_destroyed_by_other_means_does_not_block_the_next_one()
    {
        using var world = ShippedBoxes();
        MsgBox.ShowMsgBox("First", "Text", "OK");
        // The screen is not resized here, so the test relies on the default screen picking the
        // horizontal template.
        EngineObject.Destroy(MsgBox.MsgBox_Go_Hor);
        // Destroy takes effect during the step, so the second box may only be asked for after it.
        world.Fx.Host.Step();

        MsgBox.ShowMsgBox("Second", "Text", "OK");

        Assert.Equal("Second", Box().txt_title!.Content);
    }

    [Fact]
    public void A_throwing_callback_still_closes_the_box()
    {
        using var world = ShippedBoxes();
        MsgBox.ShowMsgBox("Title", "Text", "OK", () => throw new InvalidOperationException("callback failed"));

        // The exception leaves through the click itself, and the same failure is also logged once,
        // as the last assertion checks.
        var error = Assert.Throws<InvalidOperationException>(() => world.Click(Box().btn_yes!));

        Assert.Equal("callback failed", error.Message);
        Assert.False(MsgBox.IsShowing);
        Assert.Single(world.Fx.TakeErrors());
    }

    [Fact]
    public void A_soft_restart_closes_the_shown_box_with_its_core_and_a_new_box_can_show()
    {
        // The framework started in resource-store mode, which finishes within the start call.
        using var fx = new FrameworkFixture();
        // Templates and configuration must be in place before OnGameStart, because the start
        // completes inside that call.
        CopyShippedTemplates(fx);
        fx.WriteMainConfig();
        XStartup.OnGameStart();
        var calls = new List<string>();
        MsgBox.ShowMsgBox("Before", "Text", "OK", () => calls.Add("before"));
        var old = Box();

        XCore.I.RestartAppInApp();
        fx.Host.Step();

        Assert.True(old.IsDestroyed);
        Assert.False(MsgBox.IsShowing);
        MsgBox.ShowMsgBox("After", "Text", "OK");
        Assert.Equal("After", Box().txt_title!.Content);
        // Closing by restart is not an answer: the "before" callback must not run.
        Assert.Empty(calls);
    }

    /// <summary>
    /// Builds a world with both templates but does not start it; the caller owns it and disposes it
    /// with using.
    /// </summary>
    private static WidgetWorld ShippedBoxes()
    {
        var world = new WidgetWorld();
        CopyShippedTemplates(world.Fx);
        return world;
    }

    private static void CopyShippedTemplates(FrameworkFixture fx)
    {
        // Reads the real prefabs from the repository, so a renamed or broken shipped template
        // fails these tests.
        foreach (var name in new[] { "MsgBox_hor.prefab", "MsgBox_ver.prefab" })
        {
            fx.WriteResource("Zelvo/Common/" + name, File.ReadAllText(Path.Combine(WidgetWorld.RepositoryContent, "Resources/Zelvo/Common", name)));
        }
    }

    /// <summary>
    /// Takes the horizontal box if there is one, else the vertical one. With neither shown it
    /// throws, since the ! operators check nothing at run time.
    /// </summary>
    private static ZelvoMsgbox Box() => (MsgBox.MsgBox_Go_Hor ?? MsgBox.MsgBox_Go_Ver)!.GetComponent<ZelvoMsgbox>()!;

    private static string Label(Component button) => button.GameObject.GetComponentInChildren<Engine.UI.Text>()!.Content;
}
