namespace Zelvo.Engine.Graphs;

/// <summary>How many connections a port holds.</summary>
public enum PortCapacity
{
    /// <summary>At most one: a new connection replaces the old one.</summary>
    One,

    /// <summary>Any number, kept in the order they were made.</summary>
    Many,
}
