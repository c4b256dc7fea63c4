/*
 * Drives a real window frame by frame and checks what the host then reports for pointer, keyboard,
 * clipboard and screen. Input enters by three routes: clicks scripted on the backend, pointer
 * events sent through the X server, and raylib automation events written into its input state. On
 * each route the input is queued first, and Host.Step must run before the host's state shows it.
 * Each test opens its own window and disposes it at the end, which matters because a process can
 * hold only one.
 */
using System.Numerics;
using Raylib_cs;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Input;
using Zelvo.Engine.Raylib;
using RaylibApi = Raylib_cs.Raylib;

namespace Zelvo.EndToEnd.Tests.Backend;

public sealed class WindowInputTests
{
    [WindowFact]
    public void A_scripted_click_reaches_the_pointer_in_engine_coordinates_down_then_up()
    {
        using var window = new TestWindow();
        // The first Step is frame 1, so the press lands on the third pass of the loop and the
        // release on the fourth.
        window.Backend.ScriptClick(new ScriptedClick(30, 40, Frame: 3));
        var seen = new List<string>();

        for (var frame = 1; frame <= 5; frame++)
        {
            window.Host.Step();
            var pointer = window.Host.Pointer;
            // Recording every frame with a change, not just frame 3, makes the exact comparison
            // below fail on an early, repeated or missing event as well.
            if (pointer.GetButtonDown() || pointer.GetButtonUp())
            {
                seen.Add($"{window.Host.Time.FrameCount}:{(pointer.GetButtonDown() ? "down" : "up")}@{pointer.Position}");
            }
        }

        // Window pixel (30, 40) from the top-left is (30, 240 - 40) from the lower-left.
        var at = new Vector2(30, TestWindow.Height - 40);
        Assert.Equal([$"3:down@{at}", $"4:up@{at}"], seen);
    }

    // The real pointer moving over the window between the press and the release must not carry the
    // scripted release away from its point: the press would then click nothing.
    [WindowFact]
    public void A_scripted_click_is_released_where_it_was_pressed_while_the_real_pointer_moves_over_the_window()
    {
        using var window = WindowWithRealPointerAt(200, 150);
        window.Host.Step();
        var corner = RaylibApi.GetWindowPosition();

        // The window library reads the motion at the end of the press's frame, before the release's.
        window.Backend.ScriptClick(new ScriptedClick(30, 40, window.Host.Time.FrameCount + 1));
        // Takes the real pointer from (200, 150) to (260, 190) before the step, so the motion is
        // already waiting while the press's frame runs.
        XTest.MoveTo((int)corner.X + 260, (int)corner.Y + 190);
        window.Host.Step();
        Assert.True(window.Host.Pointer.GetButtonDown());
        // Kept now because the next step replaces the pointer's state, and the final check needs
        // both positions.
        var pressedAt = window.Host.Pointer.Position;
        window.Host.Step();

        Assert.True(window.Host.Pointer.GetButtonUp());
        var at = new Vector2(30, TestWindow.Height - 40);
        Assert.Equal((at, at), (pressedAt, window.Host.Pointer.Position));
    }

    /// <summary>
    /// With 0 the first loop is skipped, so press and release are both sent before the next step.
    /// With 3 the button stays down over several frames, and the press must still be counted once.
    /// </summary>
    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_real_click_reaches_the_pointer_once_even_when_its_press_and_release_come_within_one_frame(int framesHeld)
    {
        using var window = WindowWithRealPointerAt(30, 40);
        window.Host.Step();

        var downs = 0;
        var ups = 0;
        XTest.Button(down: true);
        for (var frame = 0; frame < framesHeld; frame++)
        {
            window.Host.Step();
            Count();
        }

        XTest.Button(down: false);
        // Four more frames leave room for a release that is reported later than the press, and
        // would also expose a duplicate.
        for (var frame = 0; frame < 4; frame++)
        {
            window.Host.Step();
            Count();
        }

        Assert.Equal((1, 1), (downs, ups));
        Assert.Equal(new Vector2(30, TestWindow.Height - 40), window.Host.Pointer.Position);

        // Must run exactly once after each step: the button flags describe the current frame only,
        // so a skipped call loses an event and a second call counts it twice.
        void Count()
        {
            downs += window.Host.Pointer.GetButtonDown() ? 1 : 0;
            ups += window.Host.Pointer.GetButtonUp() ? 1 : 0;
        }
    }

    [WindowFact]
    public void Two_clicks_whose_presses_and_releases_all_come_within_one_frame_reach_the_pointer_as_two()
    {
        using var window = WindowWithRealPointerAt(30, 40);
        var corner = RaylibApi.GetWindowPosition();

        // A touchpad's double tap, both taps between two frames.
        XTest.InstantClick((int)corner.X + 30, (int)corner.Y + 40);
        XTest.InstantClick((int)corner.X + 30, (int)corner.Y + 40);
        var presses = new List<PointerChangeKind>();
        for (var frame = 0; frame < 6; frame++)
        {
            window.Host.Step();
            // The down and up flags can't show how often each happened in a frame, so the ordered
            // change list is read instead, with moves and scrolls filtered out. The events may
            // spread over the six frames, but their order must hold.
            presses.AddRange(window.Host.Pointer.Changes.Select(c => c.Kind).Where(k => k is PointerChangeKind.Down or PointerChangeKind.Up));
        }

        Assert.Equal([PointerChangeKind.Down, PointerChangeKind.Up, PointerChangeKind.Down, PointerChangeKind.Up], presses);
    }

    [WindowFact]
    public void Keys_reach_the_keyboard_as_engine_key_codes()
    {
        using var window = new TestWindow();
        window.Host.Step();

        Inject(KeyDownEvent, (int)KeyboardKey.Enter);
        Inject(KeyDownEvent, (int)KeyboardKey.A);
        window.Host.Step();
        Assert.True(window.Host.Keyboard.GetKeyDown(KeyCode.Return));
        Assert.True(window.Host.Keyboard.GetKeyDown(KeyCode.A));

        // Only A is released, so Return has to remain held in the checks below.
        Inject(KeyUpEvent, (int)KeyboardKey.A);
        window.Host.Step();
        Assert.True(window.Host.Keyboard.GetKeyUp(KeyCode.A));
        Assert.True(window.Host.Keyboard.GetKey(KeyCode.Return));
        Assert.False(window.Host.Keyboard.GetKey(KeyCode.A));
    }

    [WindowFact]
    public void A_wheel_turn_reaches_the_pointer_as_notches_for_one_frame_where_the_pointer_is()
    {
        using var window = new TestWindow();
        window.Host.Step();

        // The wheel event carries its horizontal turn first and its vertical turn second, so this
        // is two notches vertically.
        Inject(MouseWheelEvent, 0, 2);
        window.Host.Step();
        Assert.Equal(2f, window.Host.Pointer.ScrollDelta);
        Assert.Contains(window.Host.Pointer.Changes, c => c.Kind == PointerChangeKind.Scroll && c.Scroll == 2f && c.Position == window.Host.Pointer.Position);

        window.Host.Step();
        Assert.Equal(0f, window.Host.Pointer.ScrollDelta);
        Assert.DoesNotContain(window.Host.Pointer.Changes, c => c.Kind == PointerChangeKind.Scroll);
    }

    [WindowFact]
    public void The_host_s_clipboard_is_the_window_s_and_carries_unicode_text()
    {
        using var window = new TestWindow();
        window.Host.Step();

        window.Host.Clipboard.SetText("me@example.com 你好");

        Assert.Same(window.Backend, window.Host.Clipboard);
        Assert.Equal("me@example.com 你好", window.Host.Clipboard.GetText());
        // Asking raylib directly proves that the text reached the window's clipboard and was not
        // merely remembered by the backend.
        Assert.Equal("me@example.com 你好", RaylibApi.GetClipboardText_());
    }

    [WindowFact]
    public void The_screen_facts_are_the_window_s()
    {
        using var window = new TestWindow();
        window.Host.Step();

        // Fetched once and read again after the resize, so the test also relies on this object
        // following the window.
        var screen = window.Host.Screen;
        Assert.Equal((TestWindow.Width, TestWindow.Height, 96f), (screen.Width, screen.Height, screen.Dpi));
        Assert.Equal(new Engine.Mathematics.Rect(0, 0, TestWindow.Width, TestWindow.Height), screen.SafeArea);
        Assert.Equal(Engine.Rendering.ScreenOrientation.Landscape, screen.Orientation);
        Assert.False(window.Backend.CloseRequested);

        // A resize is reported within a few frames (the window system applies it asynchronously).
        RaylibApi.SetWindowSize(200, 300);
        // Stops as soon as the new width is reported; after 20 steps without it, the size check
        // below fails.
        for (var frame = 0; frame < 20 && screen.Width != 200; frame++)
        {
            window.Host.Step();
        }

        Assert.Equal((200, 300), (screen.Width, screen.Height));
        Assert.Equal(new Engine.Mathematics.Rect(0, 0, 200, 300), screen.SafeArea);
        Assert.Equal(Engine.Rendering.ScreenOrientation.Portrait, screen.Orientation);
    }

    [WindowFact]
    public void Only_one_window_can_be_open()
    {
        // Never stepped: it only has to stay open while the second backend is constructed.
        using var window = new TestWindow();

        var e = Assert.Throws<InvalidOperationException>(() => new RaylibBackend());

        Assert.Equal("A window is already open: raylib has one per process, so dispose the other backend first.", e.Message);
    }

    // Raylib's automation event types: what a key does, written into its input state.
    private const uint KeyUpEvent = 1;
    private const uint KeyDownEvent = 2;
    private const uint MouseWheelEvent = 8;

    // A test window with the real pointer moved (through the X server) to X,Y from its top-left corner, one frame later.
    private static TestWindow WindowWithRealPointerAt(int x, int y)
    {
        // Checked before the window is created, since a failure after that would leave it open
        // with no caller to dispose it.
        Assert.True(XTest.Available, "libXtst.so.6 is missing (install the libxtst6 package).");
        var window = new TestWindow();
        window.Host.Step();
        var corner = RaylibApi.GetWindowPosition();
        XTest.MoveTo((int)corner.X + x, (int)corner.Y + y);
        window.Host.Step();
        // The caller owns the window and must dispose it.
        return window;
    }

    /// <summary>
    /// Changes raylib's input state at once, so call it before the step that should see the event.
    /// Key events use only the first parameter; the unsafe context is needed to index the fixed
    /// parameter buffer.
    /// </summary>
    private static unsafe void Inject(uint type, int key, int second = 0)
    {
        AutomationEvent e = default;
        e.Type = type;
        e.Params[0] = key;
        e.Params[1] = second;
        RaylibApi.PlayAutomationEvent(e);
    }
}
