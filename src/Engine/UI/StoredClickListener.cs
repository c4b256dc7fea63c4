using Zelvo.Engine.Objects;

namespace Zelvo.Engine.UI;

/// <summary>
/// A click listener kept in a template: the method named <see cref="Method"/> (no parameters,
/// any access) of <see cref="Target"/>, called by reflection.
/// </summary>
public sealed class StoredClickListener
{
    /// <summary>The object or component whose method is called.</summary>
    public EngineObject? Target;

    /// <summary>The method's name.</summary>
    public string Method = "";
}
