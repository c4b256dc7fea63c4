/*
 * Drives the debug screen through a headless DebugWorld: one test reads what the screen shows, the
 * other clicks its real buttons and watches the UI root and the log. Open must run a frame before
 * a test reads or clicks, because layout happens in a frame and ClickButton needs the laid-out
 * position.
 */
using Zelvo;
using Zelvo.Engine.Input;
using Zelvo.Engine.Logging;
using Zelvo.Engine.UI;
using Zelvo.UIKits;

namespace Miravel.Games.Tests.Debug;

/// <summary>The debug screen "debug.main" from its shipped template.</summary>
public sealed class DebugMainUITests
{
    [Fact]
    public void Shows_the_log_tail_and_the_smoothed_frame_time_in_the_current_language()
    {
        using var world = new DebugWorld();
        var ui = Open(world);

        Log.Info("first line of a note\nsecond line");
        Log.Warning("a warning");
        // Sixty equal frames of 0.02 s let the smoothed value settle, so 0.02 s reads as 20.0 ms.
        world.Host.Step(60, 0.02);

        var log = ui.LogText!.Content.Split('\n');
        // Startup lines come earlier in the tail, so just the last two are compared; the note's
        // second line is cut.
        Assert.Equal(["[I] first line of a note", "[W] a warning"], log[^2..]);
        Assert.True(log.Length <= 20);
        Assert.Equal(0.02f, ui.SmoothedFrameSeconds, 3);
        Assert.Equal("Frame time: 20.0 ms", ui.FrameTimeText!.Content);
        Assert.Equal(["Debug", "Log", "Soft restart", "Close"], Labels(ui));
    }

    [Fact]
    public void Close_closes_it_and_soft_restart_restarts_the_framework()
    {
        using var world = new DebugWorld();
        ClickButton(world, Open(world).CloseButton!);
        Assert.Empty(world.DebugMains());

        var core = XCore.I;
        var ui = Open(world);
        ClickButton(world, ui.RestartButton!);
        world.FinishRestart();

        Assert.NotSame(core, XCore.I);
        var restart = world.Log.AllMessages.ToList().IndexOf(DebugMainUI.RestartLog);
        // IndexOf plus one demands that nothing is logged between the button's own line and the
        // framework's restart line.
        Assert.Equal("[Zelvo] Framework开始软重启", world.Log.AllMessages[restart + 1]);
        Assert.Empty(world.DebugMains());

        // The restarted framework's hotkey still opens it.
        world.Press(KeyCode.X);
        Assert.Single(world.DebugMains());
    }

    private static DebugMainUI Open(DebugWorld world)
    {
        var entity = (UIEntity)UIKit.I.OpenUI(MiravelDebugHooks.DebugMainUIName);
        // Without this frame the button would have no final position to click.
        world.Host.Step();
        return entity.GetComponent<DebugMainUI>()!;
    }

    private static string[] Labels(DebugMainUI ui) =>
        [.. ui.GameObject.GetComponentsInChildren<XText>().Where(t => t.UseI18N).Select(t => t.Content)];

    // The UI root's canvas is drawn through the UI camera: its centre is found through that camera.
    private static void ClickButton(DebugWorld world, Button button)
    {
        var point = UIKit.I.UICamera.WorldToScreenPoint(button.Transform.Position);
        world.Click(point.X, point.Y);
    }
}
