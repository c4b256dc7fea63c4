namespace Zelvo.Engine.Graphs;

/// <summary>Declares an output port named after the field; a value output's value comes from <see cref="Node.GetValue"/>.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class OutputPortAttribute(PortKind kind, PortCapacity capacity = PortCapacity.Many) : Attribute
{
    /// <summary>Flow or value.</summary>
    public PortKind Kind { get; } = kind;

    /// <summary>One connection or many.</summary>
    public PortCapacity Capacity { get; } = capacity;
}
