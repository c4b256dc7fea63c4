using Zelvo.Debugging;

namespace Zelvo;

/// <summary>
/// Starts the in-game debug panel (<see cref="DebugOverlay"/>, listing <see cref="DebugOptions.I"/>)
/// and the log's tail (<see cref="DebugLogTail.I"/>):
/// the core's <c>Init</c> calls it first, before the framework's root object and services exist.
/// </summary>
internal static class DebugPanel
{
    /// <summary>The name of the panel's object under the framework's root.</summary>
    public const string ObjectName = "ZelvoDebugPanel";

    /// <summary>How many times the panel was initialised in this process.</summary>
    public static int InitCount => ProcessScope.I.DebugPanelInits;

    /// <summary>
    /// Attaches the log's tail for debug screens (once per process) and puts the panel on the
    /// framework's root object "Zelvo" (finding or creating it, kept across scene changes), or finds
    /// it there from an earlier start; a soft restart keeps the same panel.
    /// </summary>
    public static DebugOverlay Init()
    {
        var process = ProcessScope.I;
        process.DebugPanelInits++;
        process.LogTail.Attach();
        return process.Root.FindOrCreateGameObject(ObjectName).GetComponentOrAdd<DebugOverlay>();
    }
}
