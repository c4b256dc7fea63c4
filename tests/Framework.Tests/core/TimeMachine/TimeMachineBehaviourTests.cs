/*
 * Checks how the time machine orders, numbers and dispatches its update handlers. Most tests open
 * a TimeMachineHost, add handlers through TimeMachine.I, advance a tick and compare the recorded
 * calls with the expected sequence. The handlers of one order share a bucket, and freed slots and
 * handles are used again, so several tests fix exactly which one is taken next. Others change the
 * handlers from inside a running dispatch, and the last one measures UpdateTable directly, without
 * a host.
 */
using Zelvo.TimeMachines;

namespace Zelvo.Tests.TimeMachines;

public sealed class TimeMachineBehaviourTests
{
    /// <summary>
    /// Public because the public theory methods take it as a parameter. Add and Remove below
    /// translate it into calls on the time machine.
    /// </summary>
    public enum Kind
    {
        Update,
        LateUpdate,
        FixedUpdate,
    }

    public static TheoryData<Kind> Kinds => new() { Kind.Update, Kind.LateUpdate, Kind.FixedUpdate };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Handlers_are_called_by_ascending_order_and_equal_orders_in_the_order_added(Kind kind)
    {
        using var tm = new TimeMachineHost();
        var calls = new List<string>();
        // Added out of order, so the result cannot come from the order of registration; the two
        // handlers of order 0 show how a tie is settled.
        Add(kind, () => calls.Add("5"), 5);
        Add(kind, () => calls.Add("-1"), -1);
        Add(kind, () => calls.Add("0a"), 0);
        Add(kind, () => calls.Add("0b"), 0);

        tm.Tick();

        Assert.Equal(["-1", "0a", "0b", "5"], calls);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_first_handle_is_0_and_a_freed_handle_is_handed_out_again(Kind kind)
    {
        using var tm = new TimeMachineHost();
        Assert.Equal(0ul, Add(kind, () => { }, 0));
        Assert.Equal(1ul, Add(kind, () => { }, 7));

        // Frees the handle of an order 0 handler. The next Add uses order 3 and still receives 0,
        // so handles are shared by the orders of one kind; with none free, the one after that gets
        // 2.
        Remove(kind, 0);

        Assert.Equal(0ul, Add(kind, () => { }, 3));
        Assert.Equal(2ul, Add(kind, () => { }, 3));
    }

    [Fact]
    public void Each_kind_counts_its_handles_on_its_own()
    {
        using var tm = new TimeMachineHost();
        TimeMachine.I.AddUpdate(() => { });

        // Zero again although an update handler already holds 0: a handle is only meaningful
        // together with its kind.
        Assert.Equal(0ul, TimeMachine.I.AddLateUpdate(() => { }));
        Assert.Equal(0ul, TimeMachine.I.AddFixedUpdate(() => { }));
        Assert.Equal(1ul, TimeMachine.I.AddUpdate(() => { }));
    }

    [Fact]
    public void A_new_handler_takes_the_slot_most_recently_freed_in_its_bucket()
    {
        using var tm = new TimeMachineHost();
        var calls = new List<string>();
        var a = TimeMachine.I.AddUpdate(() => calls.Add("a"));
        TimeMachine.I.AddUpdate(() => calls.Add("b"));
        var c = TimeMachine.I.AddUpdate(() => calls.Add("c"));
        TimeMachine.I.RemoveUpdate(a);
        TimeMachine.I.RemoveUpdate(c);

        TimeMachine.I.AddUpdate(() => calls.Add("d")); // takes c's slot, freed last
        TimeMachine.I.AddUpdate(() => calls.Add("e")); // takes a's slot
        tm.Tick();

        // Slots start as a, b, c. Slot 0 is freed first and slot 2 last, so d goes into 2 and e
        // into 0, and the call order follows the slots, not the time of adding.
        Assert.Equal(["e", "b", "d"], calls);
    }

    [Fact]
    public void Removing_the_last_handler_of_an_order_removes_the_order_and_adding_again_recreates_it()
    {
        using var tm = new TimeMachineHost();
        var calls = 0;
        var first = TimeMachine.I.AddUpdate(() => { }, 4);
        TimeMachine.I.AddUpdate(() => { }, 1);
        Assert.Equal([1, 4], tm.Component.UpdateOrders);

        TimeMachine.I.RemoveUpdate(first);
        // The emptied order disappears from the list at once, not at the next tick.
        Assert.Equal([1], tm.Component.UpdateOrders);

        TimeMachine.I.AddUpdate(() => calls++, 4);
        tm.Tick();

        Assert.Equal([1, 4], tm.Component.UpdateOrders);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Removing_an_unknown_handle_does_nothing()
    {
        using var tm = new TimeMachineHost();
        var calls = 0;
        var handle = TimeMachine.I.AddUpdate(() => calls++);

        // The only handle given out is 0, so 1 is unknown here. The next line passes 0 to a kind
        // that has no handlers, which must not touch the update handler.
        TimeMachine.I.RemoveUpdate(handle + 1);
        TimeMachine.I.RemoveLateUpdate(handle);
        TimeMachine.I.RemoveFixedUpdate(99);
        tm.Tick();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void During_a_dispatch_a_removed_handler_is_not_called_and_an_added_one_waits_for_the_next_tick()
    {
        using var tm = new TimeMachineHost();
        var calls = new List<string>();
        // Filled in further down, after the handler that uses them has been added. The lambda
        // reads the variables when it runs, so both must be set before the first tick, as 0 is
        // itself a valid handle.
        ulong removedLater = 0;
        ulong emptiedOrder = 0;
        var changed = false;
        TimeMachine.I.AddUpdate(
            () =>
            {
                calls.Add("changer");
                // Makes the changes only once; without this the second tick would add and remove
                // again.
                if (changed)
                {
                    return;
                }

                changed = true;
                TimeMachine.I.RemoveUpdate(removedLater);           // later in the same bucket
                TimeMachine.I.RemoveUpdate(emptiedOrder);           // empties a later order
                TimeMachine.I.AddUpdate(() => calls.Add("same"));   // reuses the slot just freed
                TimeMachine.I.AddUpdate(() => calls.Add("new order"), 9);
                TimeMachine.I.AddUpdate(() => calls.Add("emptied order again"), 5);
            });
        removedLater = TimeMachine.I.AddUpdate(() => calls.Add("removed"));
        emptiedOrder = TimeMachine.I.AddUpdate(() => calls.Add("emptied"), 5);
        TimeMachine.I.AddUpdate(() => calls.Add("kept"), 7);

        tm.Tick();
        // The reused slot and orders 5 and 9 all lie ahead of the running handler, yet nothing
        // added during the tick is called in it.
        Assert.Equal(["changer", "kept"], calls);

        calls.Clear();
        tm.Tick();
        // Now the additions take their places: "same" sits in the freed slot behind the changer,
        // followed by orders 5, 7 and 9.
        Assert.Equal(["changer", "same", "emptied order again", "kept", "new order"], calls);
    }

    [Fact]
    public void A_handler_adding_one_of_its_own_order_past_a_full_bucket_waits_for_the_next_tick_and_its_removals_count_at_once()
    {
        using var tm = new TimeMachineHost();
        var calls = new List<string>();
        ulong last = 0;
        var changed = false;
        TimeMachine.I.AddUpdate(
            () =>
            {
                calls.Add("adder");
                if (!changed)
                {
                    changed = true;
                    TimeMachine.I.AddUpdate(() => calls.Add("added"));  // a new slot past the full bucket: it grows
                    TimeMachine.I.RemoveUpdate(last);                   // a later slot of the grown bucket
                }
            });
        TimeMachine.I.AddUpdate(() => calls.Add("b"));
        TimeMachine.I.AddUpdate(() => calls.Add("c"));
        // The fourth handler of this order. The bucket must be full by now, or the addition during
        // the tick would find room and the growth would go untested.
        last = TimeMachine.I.AddUpdate(() => calls.Add("removed"));

        tm.Tick();
        // The removal counts within the same tick even though the bucket has just been replaced by
        // a larger one, while the added handler still waits.
        Assert.Equal(["adder", "b", "c"], calls);

        calls.Clear();
        tm.Tick();
        Assert.Equal(["adder", "b", "c", "added"], calls);
    }

    [Fact]
    public void A_throwing_handler_ends_its_tick_and_the_next_tick_dispatches_normally()
    {
        // Without rethrowing, the exception is collected by the host and does not leave Tick, so
        // the test can go on to a second tick.
        using var tm = new TimeMachineHost(rethrow: false);
        var calls = new List<string>();
        TimeMachine.I.AddUpdate(() => calls.Add("first"));
        TimeMachine.I.AddUpdate(() => throw new InvalidOperationException("boom"), 1);
        TimeMachine.I.AddUpdate(() => calls.Add("after"), 2);
        TimeMachine.I.AddLateUpdate(() => calls.Add("late"));

        tm.Tick();
        tm.Tick();

        // The handler of order 2 is not reached in either tick. The late update is a dispatch of
        // its own and still runs, so each tick gives "first" and "late" and one error.
        Assert.Equal(["first", "late", "first", "late"], calls);
        Assert.Equal(2, tm.TakeErrors().Count);
    }

    [Fact]
    public void Dispatch_does_not_allocate()
    {
        var table = new UpdateTable();
        var calls = 0;
        // Spreads the handlers over the orders 0 to 9, 100 to each, so the measurement covers
        // moving between buckets too.
        for (var i = 0; i < 1000; i++)
        {
            table.Add(() => calls++, i % 10);
        }

        // An unmeasured first run, so that anything allocated only once is not counted.
        table.Dispatch();
        // Counted per thread, so tests running on other threads do not disturb the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        table.Dispatch();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Two dispatches of 1000 handlers, which shows that the measured run really called them.
        Assert.Equal(2000, calls);
    }

    /// <summary>
    /// A value other than Update and LateUpdate is treated as FixedUpdate here and in Remove, so a
    /// new kind needs a case in both.
    /// </summary>
    private static ulong Add(Kind kind, Action callback, int order) => kind switch
    {
        Kind.Update => TimeMachine.I.AddUpdate(callback, order),
        Kind.LateUpdate => TimeMachine.I.AddLateUpdate(callback, order),
        _ => TimeMachine.I.AddFixedUpdate(callback, order),
    };

    private static void Remove(Kind kind, ulong handle)
    {
        switch (kind)
        {
            case Kind.Update:
                TimeMachine.I.RemoveUpdate(handle);
                break;
            case Kind.LateUpdate:
                TimeMachine.I.RemoveLateUpdate(handle);
                break;
            default:
                TimeMachine.I.RemoveFixedUpdate(handle);
                break;
        }
    }
}
