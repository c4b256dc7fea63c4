/*
 * Checks the XEvent bus: how ids are drawn, in what order subscribers run, what parameter each
 * kind receives, and what happens when they throw, change the bus while it publishes, or use it
 * from another thread. The bus is static, so the constructor and Dispose reset the framework state
 * around each test. Most tests subscribe through the private Register overloads, publish with
 * Call, and compare the recorded calls.
 */
using Zelvo.Engine.Hosting;
using Zelvo.Lua;
using Zelvo.TestSupport;

namespace Zelvo.Tests.Core;

public sealed class XEventTests : IDisposable
{
    private readonly EngineHost mHost;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with an empty bus and the same
    /// random seed.
    /// </summary>
    public XEventTests()
    {
        FrameworkState.Reset();
        mHost = new(new EngineHostOptions { RandomSeed = 1 });
    }

    public void Dispose()
    {
        mHost.Dispose();
        FrameworkState.Reset();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void Ids_start_between_999_and_9998_and_probe_upward_past_live_ids(int seed)
    {
        mHost.Random.Seed(seed);
        var first = Register("XEventTests.ids", () => { });
        // Replays the first draw while its id is still live, so the second subscription has to
        // move up to the next number.
        mHost.Random.Seed(seed);

        var second = Register("XEventTests.other", () => { });

        Assert.InRange(first, 999ul, 9998ul);
        Assert.Equal(first + 1, second);
    }

    [Fact]
    public void Subscribers_are_called_in_subscription_order_and_removal_leaves_the_rest()
    {
        var calls = new List<string>();
        var first = Register("XEventTests.order", () => calls.Add("first"));
        // Taking a parameter selects the Action<object?> overload, so this subscriber sees the
        // published value.
        Register("XEventTests.order", p => calls.Add("second " + p));

        XEvent.Call("XEventTests.order", "x");
        XEvent.Remove(first);
        XEvent.Call("XEventTests.order", "y");

        Assert.Equal(["first", "second x", "second y"], calls);
    }

    [Fact]
    public void The_same_callback_subscribed_twice_gets_two_ids_and_two_calls()
    {
        var calls = 0;
        void Callback() => calls++;

        var a = Register("XEventTests.twice", Callback);
        // An id stands for a subscription, not for a callback, so removing one would leave the
        // other in place.
        var b = Register("XEventTests.twice", Callback);
        XEvent.Call("XEventTests.twice");

        Assert.NotEqual(a, b);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Removing_unknown_ids_and_publishing_names_without_subscribers_do_nothing()
    {
        var calls = 0;
        var id = Register("XEventTests.emptied", () => calls++);
        XEvent.Remove(id);

        XEvent.Remove(id);
        // 1 is below the lowest id drawn, so no subscription can have it.
        XEvent.Remove(1);
        XEvent.Call("XEventTests.emptied");
        XEvent.Call("XEventTests.never subscribed", "p");

        Assert.Equal(0, calls);
    }

    [Fact]
    public void Each_subscription_type_gets_the_parameter_its_way()
    {
        var received = new List<object?>();
        var lua = new RecordingLuaFunction(received);
        Register("XEventTests.types", () => received.Add("no parameter"));
        XEvent.RegisterFromLua("XEventTests.types", lua);
        Register("XEventTests.types", p => received.Add(p));

        XEvent.Call("XEventTests.types");
        XEvent.Call("XEventTests.types", 42);

        // Publishing without a parameter gives null to the Lua function and to the callback that
        // takes one, while the parameterless callback runs the same way in both publishes.
        Assert.Equal(["no parameter", null, null, "no parameter", 42, 42], received);
    }

    [Fact]
    public void A_throwing_subscriber_ends_the_publish_and_reaches_the_caller()
    {
        var calls = 0;
        // Subscribed first, so it throws before the counting subscriber has its turn.
        Register("XEventTests.throws", () => throw new InvalidOperationException("boom"));
        Register("XEventTests.throws", () => calls++);

        var error = Assert.Throws<InvalidOperationException>(() => XEvent.Call("XEventTests.throws"));

        Assert.Equal("boom", error.Message);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_publish_finishes_on_the_subscribers_it_started_with_and_changes_apply_from_the_next()
    {
        var calls = new List<string>();
        // The changer captures this variable, not its value, so it sees the id assigned after its
        // own registration.
        ulong second = 0;
        var changed = false;
        Register(
            "XEventTests.changes",
            () =>
            {
                calls.Add("changer");
                // Limits the change to the first publish; otherwise each publish would add one
                // more subscriber.
                if (!changed)
                {
                    changed = true;
                    XEvent.Remove(second);
                    Register("XEventTests.changes", () => calls.Add("added"));
                }
            });
        second = Register("XEventTests.changes", () => calls.Add("removed"));

        XEvent.Call("XEventTests.changes");
        // The removed subscriber still runs and the added one does not, because the running
        // publish keeps the list it began with.
        Assert.Equal(["changer", "removed"], calls);

        calls.Clear();
        XEvent.Call("XEventTests.changes");
        Assert.Equal(["changer", "added"], calls);
    }

    [Fact]
    public void Publishing_to_parameterless_subscribers_does_not_allocate()
    {
        var calls = 0;
        for (var i = 0; i < 3; i++)
        {
            Register("XEventTests.allocation", () => calls++);
        }

        // A first publish gets one-time costs out of the way, so that the measured one shows only
        // what each publish allocates.
        XEvent.Call("XEventTests.allocation");
        var before = GC.GetAllocatedBytesForCurrentThread();
        XEvent.Call("XEventTests.allocation");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Three subscribers over two publishes give six calls, which shows that the measured
        // publish did reach them.
        Assert.Equal(6, calls);
    }

    [Fact]
    public void Subscribing_publishing_and_removing_from_another_thread_throw_and_leave_the_bus_as_it_was()
    {
        var calls = 0;
        var id = Register("XEventTests.thread", () => calls++);
        var count = XEvent.SubscriptionCount;
        var refused = new List<Exception?>();

        var other = new Thread(() =>
        {
            // Record.Exception catches on the thread itself; an exception escaping from it would
            // end the test process.
            refused.Add(Record.Exception(() => XEvent.Register("XEventTests.thread", () => calls++)));
            refused.Add(Record.Exception(() => XEvent.Call("XEventTests.thread")));
            refused.Add(Record.Exception(() => XEvent.Remove(id)));
        });
        other.Start();
        // Waits for the thread to end, so the list is complete before it is read here.
        other.Join();

        Assert.All(refused, e => Assert.Contains("main-thread only", Assert.IsType<InvalidOperationException>(e).Message, StringComparison.Ordinal));
        Assert.Equal(0, calls);
        Assert.Equal(count, XEvent.SubscriptionCount);
        XEvent.Call("XEventTests.thread");
        // Exactly one call: the refused removal left the old subscriber and the refused
        // registration added none.
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The number of lambda parameters selects between this overload and the next.
    /// </summary>
    private static ulong Register(string name, Action callback) => XEvent.Register(name, callback);

    private static ulong Register(string name, Action<object?> callback) => XEvent.Register(name, callback);

    private sealed class RecordingLuaFunction(List<object?> received) : ILuaFunction
    {
        /// <summary>
        /// Stores null when the publish had no parameter, so the list tells that case from a passed
        /// value.
        /// </summary>
        public void Call(object? argument) => received.Add(argument);
    }
}
