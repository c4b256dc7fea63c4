namespace Zelvo.Engine.Graphs;

/// <summary>What travels along a port's connections. Flow ports join flow ports only, value ports value ports.</summary>
public enum PortKind
{
    /// <summary>Control: where a walk through the graph goes next.</summary>
    Flow,

    /// <summary>Data: the input reads the value the output's node returns for it.</summary>
    Value,
}
