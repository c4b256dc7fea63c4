/*
 * Checks how pointer, wheel and key input is turned into calls on handler components. Input is
 * queued on the host's pointer and keyboard and takes effect in the next step, where the event
 * system finds the graphic under the pointer and walks up to a handler. Two nested recorders write
 * down the calls they receive, and the tests compare those lists. An event system must exist and a
 * first step must have run, so that there is something to hit.
 */
using System.Numerics;
using Zelvo.Engine.Input;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Tests.UI;

public sealed class EventSystemTests
{
    /// <summary>
    /// The threshold is a distance of 10 pixels, and reaching it exactly already rules out the
    /// click. Moving by (6, 6) is about 8.5 pixels, so it still clicks.
    /// </summary>
    [Theory]
    [InlineData(9f, 0f, true)]
    [InlineData(6f, 6f, true)]
    [InlineData(10f, 0f, false)]
    [InlineData(11f, 0f, false)]
    [InlineData(0f, -11f, false)]
    public void A_click_needs_the_pointer_to_stay_below_the_drag_threshold(float dx, float dy, bool clicks)
    {
        using var ui = new UIFixture();
        ui.EventSystem();
        var canvas = ui.Canvas();
        var target = Handler(canvas, "button", 100, 100, 200, 200);
        ui.Step();

        ui.Host.Pointer.Press(new Vector2(150, 150));
        ui.Step();
        // The far point gets a step of its own before the pointer returns, so the test shows that
        // the largest distance counts and not the one at release.
        ui.Host.Pointer.MoveTo(new Vector2(150 + dx, 150 + dy));
        ui.Step();
        ui.Host.Pointer.Release(new Vector2(150, 150)); // back where it began: the excursion still counts
        ui.Step();

        Assert.Equal(clicks ? ["button.Down", "button.Up", "button.Click"] : ["button.Down", "button.Up"], target.Calls);
    }

    [Fact]
    public void Releasing_over_another_object_sends_the_up_to_the_pressed_one_and_no_click()
    {
        using var ui = new UIFixture();
        ui.EventSystem();
        var canvas = ui.Canvas();
        var first = Handler(canvas, "first", 0, 0, 100, 100);
        var second = Handler(canvas, "second", 102, 0, 100, 100);
        ui.Step();

        // The first object ends at 100 and the second begins at 102, so the press hits one and the
        // release hits the other.
        ui.Host.Pointer.Press(new Vector2(95, 50));
        ui.Host.Pointer.Release(new Vector2(105, 50));
        ui.Step();

        Assert.Equal(["first.Down", "first.Up"], first.Calls);
        Assert.Empty(second.Calls);
    }

    [Fact]
    public void Handlers_are_found_walking_up_from_the_hit_graphic_past_disabled_ones()
    {
        using var ui = new UIFixture();
        var eventSystem = ui.EventSystem();
        var canvas = ui.Canvas();
        var button = UIFixture.Image(canvas, "button", 1, 0, 0, 300, 100);
        var clicks = 0;
        button.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var label = UIFixture.Box(button, "label", 10, 10, 280, 80).GameObject.AddComponent<Text>();
        label.Content = "确定";
        var disabled = label.GameObject.AddComponent<Recorder>();
        // The walk up from the label meets this recorder first. Being disabled, it must be passed
        // over so that the button on the parent gets the press.
        disabled.Enabled = false;
        ui.Step();

        // Down on the label and up on the button's own image: the same handler, so a click.
        ui.Host.Pointer.Press(new Vector2(12, 12));
        ui.Host.Pointer.Release(new Vector2(6, 6));
        ui.Step();

        Assert.Equal(1, clicks);
        Assert.Empty(disabled.Calls);
        // The selected object is the one with the handler, not the label that was hit.
        Assert.Same(button.GameObject, eventSystem.SelectedObject);

        // A button that is not interactable ignores the click, so the count stays at 1.
        button.GetComponent<Button>()!.Interactable = false;
        ui.Host.Pointer.Press(new Vector2(50, 50));
        ui.Host.Pointer.Release(new Vector2(50, 50));
        ui.Step();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Keys_go_to_the_selected_object_and_only_one_event_system_is_in_use()
    {
        using var ui = new UIFixture();
        var eventSystem = ui.EventSystem();
        var canvas = ui.Canvas();
        var target = Handler(canvas, "field", 0, 0, 100, 100);
        // Enabled while the first one is in use, which logs the warning checked below and leaves
        // the first in charge.
        var second = new GameObject("Second").AddComponent<EventSystem>();
        ui.Step();

        Assert.Equal(
            ["Event system 'Second' is enabled while 'EventSystem' is in use: it waits until that one is disabled."],
            ui.Test.Log.Messages(LogLevel.Warning));
        Assert.Same(eventSystem, ui.Host.UI.EventSystem);

        ui.Host.Pointer.Press(new Vector2(50, 50));
        ui.Host.Pointer.Release(new Vector2(50, 50));
        ui.Step();
        // The click has to be handled in an earlier step, because it selects the object that the
        // key is sent to.
        ui.Host.Keyboard.Press(KeyCode.Return);
        ui.Step();

        Assert.Equal(["field.Down", "field.Up", "field.Click", "field.Key Return"], target.Calls);

        // The waiting system takes over at once, with no step in between.
        eventSystem.Enabled = false;
        Assert.Same(second, ui.Host.UI.EventSystem);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_press_still_ends()
    {
        using var ui = new UIFixture();
        ui.EventSystem();
        var canvas = ui.Canvas();
        var target = Handler(canvas, "target", 0, 0, 100, 100);
        target.ThrowOn = "Down";
        ui.Step();

        ui.Host.Pointer.Press(new Vector2(50, 50));
        ui.Host.Pointer.Release(new Vector2(50, 50));
        // The exception comes out of the step only after the frame's other input was handled,
        // which is why the up and the click are in the list below. The failed Down is there too,
        // since the recorder notes a call before it throws.
        var failure = Assert.Throws<InvalidOperationException>(ui.Step);

        Assert.Equal("Down failed", failure.Message);
        Assert.Equal(["target.Down", "target.Up", "target.Click"], target.Calls);
        // The failure was also logged as an error. Taking it keeps disposal from failing the test.
        ui.Test.TakeErrors();
    }

    [Fact]
    public void A_press_becomes_a_drag_past_the_threshold_and_wheel_turns_reach_the_handler_under_the_pointer()
    {
        using var ui = new UIFixture();
        ui.EventSystem();
        var canvas = ui.Canvas();
        var view = UIFixture.Image(canvas, "view", 1, 0, 0, 300, 300).GameObject.AddComponent<MoveRecorder>();
        UIFixture.Image(canvas, "elsewhere", 1, 400, 0, 100, 100);
        ui.Step();

        ui.Host.Pointer.Press(new Vector2(100, 100));
        ui.Host.Pointer.MoveTo(new Vector2(104, 100)); // below the threshold: not yet a drag
        // The first drag reports the whole way from the press, 120 - 100 = 20, and not just the 16
        // pixels since the last move. Later drags report the way since the previous one, such as
        // (0, -5).
        ui.Host.Pointer.MoveTo(new Vector2(120, 100));
        ui.Host.Pointer.MoveTo(new Vector2(120, 95));
        ui.Step();
        // Still sent to the view, though the pointer is now over the other image: (450 - 120, 50 -
        // 95) gives the delta (330, -45).
        ui.Host.Pointer.MoveTo(new Vector2(450, 50)); // the drag follows the press, wherever the pointer goes
        ui.Host.Pointer.Release(new Vector2(450, 50));
        ui.Host.Pointer.MoveTo(new Vector2(460, 50)); // the press has ended
        ui.Host.Pointer.Scroll(new Vector2(450, 50), 1); // over another object
        ui.Host.Pointer.Scroll(new Vector2(50, 60), -1.5f);
        ui.Step();

        Assert.Equal(["drag <20, 0>", "drag <0, -5>", "drag <330, -45>", "scroll -1.5 at <50, 60>"], view.Calls);
        // The pointer's own value is the sum of the frame's wheel turns, 1 - 1.5 = -0.5, while the
        // view received only the turn made over it.
        Assert.Equal(-0.5f, ui.Host.Pointer.ScrollDelta);
    }

    /// <summary>
    /// Adds an image at the given place with a recorder on it. The image is what the pointer can
    /// hit, and the recorder is the handler found from there.
    /// </summary>
    private static Recorder Handler(Canvas canvas, string name, float x, float y, float width, float height) =>
        UIFixture.Image(canvas, name, 1, x, y, width, height).GameObject.AddComponent<Recorder>();

    private sealed class MoveRecorder : Behaviour, IDragHandler, IScrollHandler
    {
        public List<string> Calls { get; } = [];

        public void OnDrag(PointerEventData eventData) => Calls.Add($"drag {eventData.Delta}");

        /// <summary>
        /// The invariant culture keeps the decimal point in "-1.5" on machines that write a comma.
        /// </summary>
        public void OnScroll(PointerEventData eventData) =>
            Calls.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"scroll {eventData.ScrollDelta} at {eventData.Position}"));
    }

    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IKeyDownHandler
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// The name of the call that should fail, such as "Down". While it is null, no call throws.
        /// </summary>
        public string? ThrowOn { get; set; }

        public void OnPointerDown(PointerEventData eventData) => Record("Down");

        public void OnPointerUp(PointerEventData eventData) => Record("Up");

        public void OnPointerClick(PointerEventData eventData) => Record("Click");

        public void OnKeyDown(KeyCode key) => Record($"Key {key}");

        private void Record(string call)
        {
            // Noted before the throw, so a failing call still appears in the list.
            Calls.Add($"{GameObject.Name}.{call}");
            if (call == ThrowOn)
            {
                throw new InvalidOperationException($"{call} failed");
            }
        }
    }
}
