/*
 * Starts the framework for each test, finds the panel under the base object, and drives it through
 * simulated keys, clicks and raycasts. Input takes effect when the host steps a frame, so the
 * helpers step after giving it. The options are shared by the process and the tests leave their
 * entries in, so each test adds names no other test here uses; a repeated name would throw.
 */
using System.Numerics;
using Zelvo.Debugging;
using Zelvo.Engine.Input;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;

namespace Zelvo.Tests.Debugging;

/// <summary>The debug panel the framework's start puts up, driven by keys and clicks in a headless host.</summary>
public sealed class DebugOverlayTests
{
    [Fact]
    public void Start_up_puts_a_hidden_panel_on_the_root_and_a_soft_restart_keeps_it()
    {
        using var fx = Started();
        var panel = Panel();

        Assert.Same(XCore.I.BaseGameObject, panel.GameObject.Transform.Parent!.GameObject);
        Assert.False(panel.IsShown);
        // A hidden panel must let clicks through to whatever lies beneath it.
        Assert.Null(fx.Host.UI.Raycast(new Vector2(100, 500)));

        XCore.I.RestartAppInApp();
        fx.Host.Step();

        Assert.Same(panel, Panel());
        // Counts the children by name, because a second panel made by the restart could go
        // unnoticed by a lookup that returns the first match.
        Assert.Single(XCore.I.BaseGameObject.Transform.Children, t => t.GameObject.Name == DebugPanel.ObjectName);
    }

    [Fact]
    public void Its_key_shows_and_hides_it_and_a_click_on_an_entry_runs_it()
    {
        using var fx = Started();
        var runs = 0;
        var entry = DebugOptions.I.AddAction("Tests", "Count", () => runs++);
        var panel = Panel();
        PressKey(fx, DebugOverlay.ToggleKey);
        Assert.True(panel.IsShown);
        // Taken while the panel is shown and kept, so that the click after hiding lands on the
        // same spot and proves the row no longer reacts.
        var point = Centre(RowOf(panel, entry));

        Click(fx, point);
        Assert.Equal(1, runs);

        PressKey(fx, DebugOverlay.ToggleKey);
        Assert.False(panel.IsShown);
        Click(fx, point);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void The_shown_list_follows_the_options_and_a_toggle_shows_its_value()
    {
        using var fx = Started();
        var toggle = DebugOptions.I.AddToggle("Tests", "Grid", value: false);
        var panel = Panel();
        panel.Show();
        Click(fx, Centre(RowOf(panel, toggle)));
        Assert.True(toggle.Value);

        var added = DebugOptions.I.AddAction("Tests", "Later", () => { });
        // The entry was added while the panel was open; a frame runs before its row is looked up.
        fx.Host.Step();

        Assert.Equal("Grid: on", LabelOf(RowOf(panel, toggle)));
        Assert.Equal("Later", LabelOf(RowOf(panel, added)));
        // Both entries share the category "Tests", so its header must appear once and not once per
        // entry.
        var headers = panel.GameObject.GetComponentsInChildren<Text>().Select(t => t.Content).Where(c => c == "Tests");
        Assert.Single(headers);
    }

    [Fact]
    public void The_panel_is_hit_before_a_UI_covering_the_whole_window()
    {
        using var fx = Started();
        var entry = DebugOptions.I.AddAction("Tests", "Top", () => { });
        var cover = new GameObject("Cover", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        cover.GetComponent<Canvas>()!.SortingOrder = 20000;
        var image = cover.CreateGameObject("Image", typeof(RectTransform)).AddComponent<Image>();
        ((RectTransform)image.Transform).StretchToParent();
        var panel = Panel();
        // This point lies outside the panel: the cover is hit here both before and after the panel
        // is shown, so the panel blocks no more than its own area.
        var point = new Vector2(1500, 500);
        Assert.Same(image, fx.Host.UI.Raycast(point));

        panel.Show();
        var row = RowOf(panel, entry);

        Assert.Same(row.GetComponent<Image>(), fx.Host.UI.Raycast(Centre(row)));
        Assert.Same(image, fx.Host.UI.Raycast(point));
    }

    /// <summary>
    /// The main config must be written before the start call. The caller owns the returned fixture
    /// and disposes it.
    /// </summary>
    private static FrameworkFixture Started()
    {
        var fx = new FrameworkFixture();
        fx.WriteMainConfig();
        XStartup.OnGameStart();
        return fx;
    }

    private static DebugOverlay Panel() =>
        XCore.I.BaseGameObject.Transform.Find(DebugPanel.ObjectName)!.GameObject.GetComponent<DebugOverlay>()!;

    /// <summary>
    /// Throws when the entry has no row or more than one, so each lookup also checks that rows are
    /// not doubled.
    /// </summary>
    private static Button RowOf(DebugOverlay panel, DebugEntry entry) => panel.Rows.Single(r => r.Entry == entry).Button;

    private static string LabelOf(Button row) => row.GameObject.GetComponentInChildren<Text>()!.Content;

    /// <summary>
    /// A frame runs after the press and another after the release, so a later press of the same key
    /// counts as a new one.
    /// </summary>
    private static void PressKey(FrameworkFixture fx, KeyCode key)
    {
        fx.Host.Keyboard.Press(key);
        fx.Host.Step();
        fx.Host.Keyboard.Release(key);
        fx.Host.Step();
    }

    private static void Click(FrameworkFixture fx, Vector2 point)
    {
        fx.Host.Pointer.Press(point);
        fx.Host.Pointer.Release(point);
        fx.Host.Step();
    }

    // The panel's canvas has no camera: world coordinates are window pixels.
    private static Vector2 Centre(Component component)
    {
        // Corners 0 and 2 are diagonal opposites, so their average is the middle: (0, 0) and (200,
        // 40) give (100, 20).
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)component.Transform).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        return new Vector2(centre.X, centre.Y);
    }
}
