namespace Zelvo;

/// <summary>
/// Where the core initialises the in-game debug panel. The engine has no debug overlay yet, so this
/// only counts the calls, which tests read; the overlay arrives with the debug hooks.
/// </summary>
internal static class DebugPanel
{
    /// <summary>How many times the panel was initialised in this process.</summary>
    public static int InitCount { get; private set; }

    public static void Init() => InitCount++;
}
