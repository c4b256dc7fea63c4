/*
 * Exercises the two ways into the debug screen, the X key and an entry in the debug panel, in a
 * freshly started DebugWorld per test. Both share one rule: while the screen is open, a further
 * request opens nothing and only logs AlreadyOpenLog. They differ in the mask, which the key shows
 * and the entry does not. Two tests also restart the app in place, to check that the hooks are not
 * installed a second time.
 */
using System.Numerics;
using Zelvo;
using Zelvo.Debugging;
using Zelvo.Engine.Input;
using Zelvo.Engine.Objects;

namespace Miravel.Games.Tests.Debug;

/// <summary>The hotkey and the debug panel's entry, over the game's real start.</summary>
public sealed class DebugHooksTests
{
    [Fact]
    public void X_down_in_two_frames_asks_twice_and_opens_the_masked_screen_once()
    {
        using var world = new DebugWorld();

        world.Press(KeyCode.X);
        // Without the release the second Press would not be a new key-down, and the log line
        // expected below would be missing.
        world.Release(KeyCode.X);
        world.Press(KeyCode.X);

        var screen = Assert.Single(world.DebugMains());
        Assert.True(world.MaskShown);
        Assert.Single(world.Log.AllMessages, m => m == MiravelDebugHooks.AlreadyOpenLog);

        // The mask does not close it.
        world.Click(100, 100);
        Assert.Same(screen, Assert.Single(world.DebugMains()));
    }

    [Fact]
    public void Held_X_opens_once_and_a_closed_screen_opens_again_at_the_next_press()
    {
        using var world = new DebugWorld();

        world.Press(KeyCode.X);
        // Five more frames with the key held. The missing AlreadyOpenLog at the end shows that
        // they made no further request.
        world.Host.Step(5, 0.02);
        Assert.Single(world.DebugMains()).Close();
        // The closed screen is looked for only after one more frame.
        world.Host.Step();
        Assert.Empty(world.DebugMains());

        world.Release(KeyCode.X);
        world.Press(KeyCode.X);

        Assert.Single(world.DebugMains());
        Assert.DoesNotContain(MiravelDebugHooks.AlreadyOpenLog, world.Log.AllMessages);
    }

    [Fact]
    public void The_hotkey_sits_on_one_surviving_object_across_soft_restarts_and_ends_with_it()
    {
        using var world = new DebugWorld();
        XCore.I.RestartAppInApp();
        world.FinishRestart();

        var listener = Assert.Single(world.Host.Scenes.Persistent.RootObjects, go => go.Name == MiravelDebugHooks.HotkeyObjectName);
        Assert.NotNull(listener.GetComponent<DebugHotkeyListen>());

        world.Press(KeyCode.X);
        Assert.Single(world.DebugMains()).Close();
        // Once its object is gone the key must do nothing, which shows that no other listener
        // survived the restart.
        EngineObject.Destroy(listener);
        world.Host.Step();
        world.Release(KeyCode.X);
        world.Press(KeyCode.X);

        Assert.Empty(world.DebugMains());
    }

    [Fact]
    public void The_panel_entry_is_added_once_and_opens_the_screen_by_name_without_a_mask()
    {
        using var world = new DebugWorld();
        XCore.I.RestartAppInApp();
        world.FinishRestart();

        var entry = Assert.Single(DebugOptions.I.Entries, e => e.Category == "Debug");
        Assert.Equal(("Debug", "打开Debug面板"), (entry.Category, entry.Name));
        Assert.IsType<DebugAction>(entry).Choose();

        var screen = Assert.Single(world.DebugMains());
        Assert.Equal("debug.main", screen.UIName);
        Assert.False(world.MaskShown);

        // A second choice while the screen is open leaves one screen and adds one log line.
        entry.Choose();
        Assert.Single(world.DebugMains());
        Assert.Single(world.Log.AllMessages, m => m == MiravelDebugHooks.AlreadyOpenLog);
    }

    [Fact]
    public void The_panel_lists_the_entry_under_its_category_and_a_click_opens_the_screen()
    {
        using var world = new DebugWorld();
        var panel = XCore.I.BaseGameObject.Transform.Find(DebugPanel.ObjectName)!.GameObject.GetComponent<DebugOverlay>()!;

        world.Press(DebugOverlay.ToggleKey);
        var row = panel.Rows.Single(r => r.Entry.Path == "Debug/打开Debug面板").Button;
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)row.Transform).GetWorldCorners(corners);
        // Clicks the middle of the row, the average of two opposite corners: (10, 20) and (110,
        // 60) would give (60, 40).
        world.Click((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);

        Assert.Single(world.DebugMains());
    }
}
