/*
 * Checks how Dispatcher delivers named events to its handlers: order, payloads, unsubscribing,
 * changes made in the middle of a trigger, failures and allocation. Handlers append to mLog or
 * bump a counter, and the test compares the result after one or more triggers.
 */
using Zelvo.Engine.Services;

namespace Zelvo.Engine.Tests.Services;

public sealed class DispatcherTests
{
    private const string SceneChanged = "Zelvo_OnActiveSceneChanged";

    private readonly Dispatcher mDispatcher = new();
    private readonly List<string> mLog = [];

    [Fact]
    public void Trigger_calls_the_event_handlers_in_subscription_order_with_the_payloads()
    {
        object?[]? received = null;
        mDispatcher.On(SceneChanged, p => mLog.Add($"a {p[0]} {p[1] ?? "null"}"));
        mDispatcher.On("Other", _ => mLog.Add("other"));
        mDispatcher.On(SceneChanged, p =>
        {
            received = p;
            mLog.Add("b");
        });
        object?[] payloads = ["old", null];

        mDispatcher.Trigger(SceneChanged, payloads);
        // An event without handlers is simply ignored.
        mDispatcher.Trigger("Nobody listens");

        Assert.Equal(["a old null", "b"], mLog);
        // The handler gets the caller's own array, not a copy, so a handler that writes to it
        // changes what later handlers see.
        Assert.Same(payloads, received);
    }

    [Fact]
    public void Disposing_a_subscription_removes_only_it_and_is_idempotent()
    {
        Action<object?[]> handler = _ => mLog.Add("handler");
        var first = mDispatcher.On(SceneChanged, handler);
        // The same delegate is subscribed twice, so removal has to go by subscription and not by
        // delegate.
        var second = mDispatcher.On(SceneChanged, handler);

        first.Dispose();
        // The repeated Dispose must not take the second subscription with it, which would lose the
        // first of the two expected log entries.
        first.Dispose();
        mDispatcher.Trigger(SceneChanged);
        second.Dispose();
        mDispatcher.Trigger(SceneChanged);
        var third = mDispatcher.On(SceneChanged, handler);
        mDispatcher.Trigger(SceneChanged);

        Assert.Equal(["handler", "handler"], mLog);
        third.Dispose();
    }

    [Fact]
    public void Changes_made_during_a_trigger_take_effect_from_the_next_trigger()
    {
        IDisposable? later = null;
        IDisposable? added = null;
        mDispatcher.On(SceneChanged, _ =>
        {
            mLog.Add("first");
            // The null check keeps this to one extra subscription across both triggers. In the
            // first trigger "later" still runs although it has just been disposed, and "added"
            // does not run yet.
            added ??= mDispatcher.On(SceneChanged, _ => mLog.Add("added"));
            later?.Dispose();
        });
        later = mDispatcher.On(SceneChanged, _ => mLog.Add("later"));

        mDispatcher.Trigger(SceneChanged);
        Assert.Equal(["first", "later"], mLog);

        mLog.Clear();
        mDispatcher.Trigger(SceneChanged);
        Assert.Equal(["first", "added"], mLog);
    }

    [Fact]
    public void Handler_exception_reaches_the_caller_and_stops_the_trigger()
    {
        mDispatcher.On(SceneChanged, _ => mLog.Add("before"));
        mDispatcher.On(SceneChanged, _ => throw new FormatException("handler failed"));
        mDispatcher.On(SceneChanged, _ => mLog.Add("after"));

        Assert.Throws<FormatException>(() => mDispatcher.Trigger(SceneChanged, "old", "new"));

        Assert.Equal(["before"], mLog);
    }

    [Fact]
    public void Trigger_without_subscription_changes_does_not_allocate()
    {
        var calls = 0;
        mDispatcher.On(SceneChanged, _ => calls++);
        mDispatcher.On(SceneChanged, _ => calls++);
        object?[] payloads = ["old", "new"];
        // Warms up the trigger before measuring. It also counts: 1 + 1000 triggers with two
        // handlers each give 2002 calls.
        mDispatcher.Trigger(SceneChanged, payloads);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            mDispatcher.Trigger(SceneChanged, payloads);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2002, calls);
    }
}
