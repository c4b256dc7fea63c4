namespace Zelvo;

/// <summary>The event bus's subscriptions, by name and by id; kept by the <see cref="ProcessScope"/>.</summary>
internal sealed class XEventTables
{
    /// <summary>Each name's subscriptions in subscription order.</summary>
    public Dictionary<string, S_Event[]> ByName { get; } = new(StringComparer.Ordinal);

    /// <summary>The same subscriptions by id.</summary>
    public Dictionary<ulong, S_Event> ById { get; } = [];
}
