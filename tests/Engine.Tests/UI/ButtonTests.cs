/*
 * Checks how click listeners behave on buttons and on a bare click event. Listeners come in two
 * kinds: stored ones name a method on a target component, and run-time ones are delegates. The
 * tests drive them either through pointer input and a frame step of the fixture, or by calling
 * Invoke directly. The nested Counter is the shared target, and its count shows how often the
 * stored method ran.
 */
using System.Numerics;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Tests.UI;

public sealed class ButtonTests
{
    [Fact]
    public void Stored_listeners_travel_with_the_template_and_run_time_ones_stay_with_their_button()
    {
        using var ui = new UIFixture();
        ui.EventSystem();
        var canvas = ui.Canvas();
        var original = UIFixture.Image(canvas, "OK", 1, 0, 0, 100, 100).GameObject;
        var target = original.AddComponent<Counter>();
        var button = original.AddComponent<Button>();
        // The method is given by name and is looked up on the target, which is how the private
        // Confirm can be reached.
        button.OnClick.AddStoredListener(target, "Confirm");
        var runTime = 0;
        button.OnClick.AddListener(() => runTime++);

        var copy = ObjectTemplate.Instantiate(ObjectTemplate.FromObject(original), canvas.Transform);
        var copied = copy.GetComponent<Button>()!;

        Assert.Equal((1, 0), (copied.OnClick.StoredListenerCount, copied.OnClick.ListenerCount));
        // The copied listener must point at the Counter of the copy. If it still pointed at the
        // original's, a click on the copy would count there.
        Assert.Same(copy.GetComponent<Counter>(), copied.OnClick.GetStoredListener(0).Target);

        // A real click on the copy, which is drawn last and so on top.
        ui.Step();
        // Press and release are both queued before one step, so a whole click is handled within a
        // single frame.
        ui.Host.Pointer.Press(new Vector2(50, 50));
        ui.Host.Pointer.Release(new Vector2(50, 50));
        ui.Step();

        Assert.Equal((1, 0, 0), (copy.GetComponent<Counter>()!.Count, target.Count, runTime));

        // Only run-time listeners are removed here. The Invoke that follows therefore raises
        // target.Count from 0 to 1 and leaves runTime at 0.
        button.OnClick.RemoveAllListeners();
        button.OnClick.Invoke();

        Assert.Equal((1, 0), (button.OnClick.StoredListenerCount, button.OnClick.ListenerCount));
        Assert.Equal((1, 0), (target.Count, runTime));
    }

    [Fact]
    public void A_stored_listener_without_its_method_is_skipped_with_a_warning()
    {
        using var ui = new UIFixture();
        var gameObject = new GameObject("Box");
        var target = gameObject.AddComponent<Counter>();
        var button = gameObject.AddComponent<Button>();
        button.OnClick.AddStoredListener(target, "Missing");
        button.OnClick.AddStoredListener(target, "Confirm");

        // Two calls run Confirm twice, but the missing method is warned about once, not once per
        // call.
        button.OnClick.Invoke();
        button.OnClick.Invoke();

        Assert.Equal(2, target.Count);
        Assert.Equal(
            ["A stored click listener names Zelvo.Engine.Tests.UI.ButtonTests+Counter.Missing, which has no such method without parameters; it is skipped."],
            ui.Test.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Listeners_changed_during_a_click_take_part_from_the_next_one_and_a_failing_one_does_not_stop_the_rest()
    {
        using var ui = new UIFixture();
        var click = new ClickEvent();
        var calls = new List<string>();
        void Late() => calls.Add("late");
        void Third() => calls.Add("third");
        click.AddListener(() =>
        {
            calls.Add("first");
            // True in the first click only: by the second, calls already holds "first", "third"
            // and "|" before "first" is added again.
            if (calls.Count == 1)
            {
                click.AddListener(Late);
                click.RemoveListener(Third);
            }
        });
        click.AddListener(() => throw new InvalidOperationException("broken"));
        click.AddListener(Third);

        // The first click still runs Third, though it was just removed, and not yet Late. The
        // second runs Late and no longer Third.
        click.Invoke();
        calls.Add("|");
        click.Invoke();

        Assert.Equal(["first", "third", "|", "first", "late"], calls);
        // The broken listener throws once in each of the two clicks. Taking the errors marks them
        // as expected, or disposing the fixture would fail the test.
        Assert.Equal(2, ui.Test.TakeErrors().Count);
    }

    private sealed class Counter : Behaviour
    {
        public int Count { get; private set; }

        // Private on purpose: stored listeners reach any access.
        private void Confirm() => Count++;
    }
}
