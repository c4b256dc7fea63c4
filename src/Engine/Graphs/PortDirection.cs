namespace Zelvo.Engine.Graphs;

/// <summary>Which way a port faces: inputs receive connections from outputs.</summary>
public enum PortDirection
{
    /// <summary>Receives control or a value.</summary>
    Input,

    /// <summary>Passes control on, or hands out a value.</summary>
    Output,
}
