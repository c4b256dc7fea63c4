namespace Zelvo.Debugging;

/// <summary>A debug-panel entry that runs an action when chosen.</summary>
public sealed class DebugAction : DebugEntry
{
    private readonly Action mAction;

    internal DebugAction(DebugOptions options, string category, string name, Action action)
        : base(options, category, name)
    {
        mAction = action;
    }

    /// <summary>Runs the action; its failure goes to the caller.</summary>
    public override void Choose() => mAction();
}
