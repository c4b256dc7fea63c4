namespace Zelvo.Debugging;

/// <summary>One entry of the debug panel: a shown name under a category, and what choosing it does.</summary>
public abstract class DebugEntry
{
    private protected DebugEntry(DebugOptions options, string category, string name)
    {
        Options = options;
        Category = category;
        Name = name;
    }

    /// <summary>The category the panel lists the entry under.</summary>
    public string Category { get; }

    /// <summary>The name the panel shows.</summary>
    public string Name { get; }

    /// <summary>"Category/Name": the entry's key among the options, and the property name of its change notices.</summary>
    public string Path => Category + "/" + Name;

    /// <summary>The options the entry belongs to.</summary>
    protected DebugOptions Options { get; }

    /// <summary>What choosing the entry in the panel does.</summary>
    public abstract void Choose();
}
