namespace Zelvo.Engine.Graphs;

/// <summary>Where an authoring tool offers to create a graph asset of this type, and the file name a new one gets.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class GraphAssetMenuAttribute(string menuPath, string fileName) : Attribute
{
    /// <summary>The menu path, '/'-separated.</summary>
    public string MenuPath { get; } = menuPath;

    /// <summary>A new asset's file name, without extension.</summary>
    public string FileName { get; } = fileName;
}
