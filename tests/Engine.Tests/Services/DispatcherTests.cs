using Zelvo.Engine.Services;

namespace Zelvo.Engine.Tests.Services;

public sealed class DispatcherTests
{
    private const string SceneChanged = "Zelvo_OnActiveSceneChanged";

    private readonly Dispatcher dispatcher = new();
    private readonly List<string> log = [];

    [Fact]
    public void Trigger_calls_the_event_handlers_in_subscription_order_with_the_payloads()
    {
        object?[]? received = null;
        dispatcher.On(SceneChanged, p => log.Add($"a {p[0]} {p[1] ?? "null"}"));
        dispatcher.On("Other", _ => log.Add("other"));
        dispatcher.On(SceneChanged, p =>
        {
            received = p;
            log.Add("b");
        });
        object?[] payloads = ["old", null];

        dispatcher.Trigger(SceneChanged, payloads);
        dispatcher.Trigger("Nobody listens");

        Assert.Equal(["a old null", "b"], log);
        Assert.Same(payloads, received);
    }

    [Fact]
    public void Disposing_a_subscription_removes_only_it_and_is_idempotent()
    {
        Action<object?[]> handler = _ => log.Add("handler");
        var first = dispatcher.On(SceneChanged, handler);
        var second = dispatcher.On(SceneChanged, handler);

        first.Dispose();
        first.Dispose();
        dispatcher.Trigger(SceneChanged);
        second.Dispose();
        dispatcher.Trigger(SceneChanged);
        var third = dispatcher.On(SceneChanged, handler);
        dispatcher.Trigger(SceneChanged);

        Assert.Equal(["handler", "handler"], log);
        third.Dispose();
    }

    [Fact]
    public void Changes_made_during_a_trigger_take_effect_from_the_next_trigger()
    {
        IDisposable? later = null;
        IDisposable? added = null;
        dispatcher.On(SceneChanged, _ =>
        {
            log.Add("first");
            added ??= dispatcher.On(SceneChanged, _ => log.Add("added"));
            later?.Dispose();
        });
        later = dispatcher.On(SceneChanged, _ => log.Add("later"));

        dispatcher.Trigger(SceneChanged);
        Assert.Equal(["first", "later"], log);

        log.Clear();
        dispatcher.Trigger(SceneChanged);
        Assert.Equal(["first", "added"], log);
    }

    [Fact]
    public void Handler_exception_reaches_the_caller_and_stops_the_trigger()
    {
        dispatcher.On(SceneChanged, _ => log.Add("before"));
        dispatcher.On(SceneChanged, _ => throw new FormatException("handler failed"));
        dispatcher.On(SceneChanged, _ => log.Add("after"));

        Assert.Throws<FormatException>(() => dispatcher.Trigger(SceneChanged, "old", "new"));

        Assert.Equal(["before"], log);
    }

    [Fact]
    public void Trigger_without_subscription_changes_does_not_allocate()
    {
        var calls = 0;
        dispatcher.On(SceneChanged, _ => calls++);
        dispatcher.On(SceneChanged, _ => calls++);
        object?[] payloads = ["old", "new"];
        dispatcher.Trigger(SceneChanged, payloads);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            dispatcher.Trigger(SceneChanged, payloads);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2002, calls);
    }
}
