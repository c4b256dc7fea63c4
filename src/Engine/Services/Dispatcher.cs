namespace Zelvo.Engine.Services;

/// <summary>Calls the handlers subscribed to an event name, synchronously, in subscription order.</summary>
/// <remarks>
/// Used from the main thread only, so nothing here is locked.
/// A trigger calls the handlers subscribed when it started: subscribing or unsubscribing from a handler
/// takes effect from the next trigger. Handler lists are replaced, never changed in place,
/// so a trigger needs no copy.
/// </remarks>
public sealed class Dispatcher
{
    private readonly Dictionary<string, Subscription[]> mSubscriptions = new(StringComparer.Ordinal);

    /// <summary>Subscribes <paramref name="handler"/> to <paramref name="eventName"/>.</summary>
    /// <returns>A handle whose <see cref="IDisposable.Dispose"/> unsubscribes; disposing it again does nothing.</returns>
    public IDisposable On(string eventName, Action<object?[]> handler)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        var subscription = new Subscription(this, eventName, handler);
        mSubscriptions[eventName] = mSubscriptions.TryGetValue(eventName, out var existing) ? [.. existing, subscription] : [subscription];
        return subscription;
    }

    /// <summary>
    /// Calls the handlers of <paramref name="eventName"/> with <paramref name="payloads"/>.
    /// A handler's exception propagates and the handlers after it are not called.
    /// </summary>
    public void Trigger(string eventName, params object?[] payloads)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(payloads);
        if (!mSubscriptions.TryGetValue(eventName, out var handlers))
        {
            return;
        }

        foreach (var subscription in handlers)
        {
            subscription.Handler(payloads);
        }
    }

    internal void Clear() => mSubscriptions.Clear();

    private void Off(Subscription subscription)
    {
        if (!mSubscriptions.TryGetValue(subscription.EventName, out var existing))
        {
            return;
        }

        var remaining = Array.FindAll(existing, s => s != subscription);
        if (remaining.Length == 0)
        {
            mSubscriptions.Remove(subscription.EventName);
        }
        else
        {
            mSubscriptions[subscription.EventName] = remaining;
        }
    }

    private sealed class Subscription(Dispatcher owner, string eventName, Action<object?[]> handler) : IDisposable
    {
        private Dispatcher? mOwner = owner;

        public string EventName { get; } = eventName;

        public Action<object?[]> Handler { get; } = handler;

        public void Dispose()
        {
            mOwner?.Off(this);
            mOwner = null;
        }
    }
}
