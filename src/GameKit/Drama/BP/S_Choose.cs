using System.Diagnostics.CodeAnalysis;

namespace ZelvoGameKit.Drama.BP;

/// <summary>One option of a choice node.</summary>
[SuppressMessage("Performance", "CA1815:Override equals and operator equals on value types", Justification = "A stored record; never compared.")]
public struct S_Choose
{
    /// <summary>The text shown, and passed back when it is chosen.</summary>
    public string Content;

    /// <summary>A one-time choice: once taken, it is left out of the list until the next play.</summary>
    public bool Once;
}
