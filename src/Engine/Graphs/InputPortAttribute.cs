namespace Zelvo.Engine.Graphs;

/// <summary>
/// Declares an input port named after the field. Unconnected, the port's value is the field's own
/// (<see cref="Node.GetInputValue{T}(string, T)"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class InputPortAttribute(PortKind kind, PortCapacity capacity = PortCapacity.Many) : Attribute
{
    /// <summary>Flow or value.</summary>
    public PortKind Kind { get; } = kind;

    /// <summary>One connection or many.</summary>
    public PortCapacity Capacity { get; } = capacity;
}
