/*
 * Checks how key presses, releases, repeats and typed text reported to a host's Keyboard turn into
 * per-frame state and events. Reports are only queued when they are made; the input phase of the
 * next Step applies them in order, raises KeyDown and TextTyped, and sets what GetKeyDown,
 * GetKeyUp and GetKey answer until the step after. The tests therefore report first, step once,
 * and only then look.
 */
using Zelvo.Engine.Input;

namespace Zelvo.Engine.Tests.Input;

public sealed class KeyboardTests
{
    [Fact]
    public void A_press_counts_as_went_down_for_exactly_one_frame_and_as_held_until_released()
    {
        using var t = new TestHost();
        var keyboard = t.Host.Keyboard;
        keyboard.Press(KeyCode.Space);
        Assert.False(keyboard.GetKeyDown(KeyCode.Space)); // takes effect at the next input phase

        t.Host.Step();
        Assert.True(keyboard.GetKeyDown(KeyCode.Space));
        Assert.True(keyboard.GetKey(KeyCode.Space));

        keyboard.Press(KeyCode.Space); // repeat while held: no new press
        t.Host.Step();
        Assert.False(keyboard.GetKeyDown(KeyCode.Space));
        Assert.True(keyboard.GetKey(KeyCode.Space));

        keyboard.Release(KeyCode.Space);
        t.Host.Step();
        Assert.True(keyboard.GetKeyUp(KeyCode.Space));
        Assert.False(keyboard.GetKey(KeyCode.Space));

        t.Host.Step();
        Assert.False(keyboard.GetKeyUp(KeyCode.Space));
    }

    /// <summary>
    /// The two reports are applied one after the other rather than merged into a final state, so
    /// both edges show in the frame while GetKey, which gives the state after the last report, is
    /// already false.
    /// </summary>
    [Fact]
    public void A_tap_within_one_frame_is_seen_going_down_and_up_in_that_frame()
    {
        using var t = new TestHost();
        var keyboard = t.Host.Keyboard;
        keyboard.Press(KeyCode.Escape);
        keyboard.Release(KeyCode.Escape);
        t.Host.Step();

        Assert.True(keyboard.GetKeyDown(KeyCode.Escape));
        Assert.True(keyboard.GetKeyUp(KeyCode.Escape));
        Assert.False(keyboard.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void KeyDown_is_raised_once_per_press_in_report_order_and_a_failing_handler_is_logged()
    {
        using var t = new TestHost(rethrow: false);
        var keyboard = t.Host.Keyboard;
        var seen = new List<KeyCode>();
        // The key is noted before the handler throws, so F1 appears in seen even though its
        // handler fails.
        keyboard.KeyDown += key =>
        {
            seen.Add(key);
            if (key == KeyCode.A)
            {
                keyboard.Press(KeyCode.B); // reported during the input phase: next frame
            }

            if (key == KeyCode.F1)
            {
                throw new InvalidOperationException("debug panel failed");
            }
        };
        keyboard.Press(KeyCode.F1);
        keyboard.Press(KeyCode.A);
        keyboard.Press(KeyCode.A);
        t.Host.Step();

        // The second press of A arrives while A is already held and raises nothing. A coming after
        // F1 shows that the failed handler did not stop the remaining reports.
        Assert.Equal([KeyCode.F1, KeyCode.A], seen);
        Assert.True(keyboard.GetKeyDown(KeyCode.A));
        Assert.False(keyboard.GetKey(KeyCode.B));
        Assert.Equal(["System.InvalidOperationException: debug panel failed"], t.TakeErrors());

        t.Host.Step();
        Assert.True(keyboard.GetKeyDown(KeyCode.B));
        Assert.Equal([KeyCode.F1, KeyCode.A, KeyCode.B], seen);
    }

    [Fact]
    public void Typed_text_arrives_in_report_order_among_the_keys_without_control_characters()
    {
        using var t = new TestHost();
        var keyboard = t.Host.Keyboard;
        var seen = new List<string>();
        keyboard.KeyDown += key => seen.Add(key.ToString());
        keyboard.TextTyped += text => seen.Add(text);
        // The tab is dropped and the letters on both sides arrive as one piece, "ab".
        keyboard.Type("a\tb");
        keyboard.Press(KeyCode.Backspace);
        keyboard.Type(0x4F60); // 你
        keyboard.Type(0xD800); // a lone surrogate is no character
        // Nothing is left once the control character is removed, so no TextTyped is raised, not
        // even with an empty string.
        keyboard.Type("\n");
        t.Host.Step();

        Assert.Equal(["ab", "Backspace", "你"], seen);
        // TypedThisFrame joins the text of the frame only. Backspace is reported as a key and
        // takes nothing away from it.
        Assert.Equal("ab你", keyboard.TypedThisFrame);
        t.Host.Step();
        Assert.Equal("", keyboard.TypedThisFrame);
    }

    [Fact]
    public void A_repeat_raises_KeyDown_again_only_while_the_key_is_held()
    {
        using var t = new TestHost();
        var keyboard = t.Host.Keyboard;
        var downs = 0;
        keyboard.KeyDown += _ => downs++;
        // The key is not held yet, so this repeat is ignored. The press and the later repeat make
        // the two calls counted below.
        keyboard.Repeat(KeyCode.LeftArrow);
        t.Host.Step();
        keyboard.Press(KeyCode.LeftArrow);
        t.Host.Step();
        keyboard.Repeat(KeyCode.LeftArrow);
        t.Host.Step();

        Assert.Equal(2, downs);
        Assert.False(keyboard.GetKeyDown(KeyCode.LeftArrow)); // a repeat is no new press
    }

    [Fact]
    public void A_backend_without_a_clipboard_gets_one_of_the_process_own()
    {
        // No backend is passed here, so the host falls back to a MemoryClipboard, which must
        // return the text unchanged, non-ASCII characters included.
        using var t = new TestHost();
        t.Host.Clipboard.SetText("copied 你好");
        Assert.IsType<MemoryClipboard>(t.Host.Clipboard);
        Assert.Equal("copied 你好", t.Host.Clipboard.GetText());
    }
}
