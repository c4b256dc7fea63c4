using System;

namespace Zelvo.Engine.Lua.Generator;

/// <summary>One generated source file, or the name of a registration class that cannot have one; compared by value so unchanged inputs are not re-emitted.</summary>
internal sealed class GeneratedFile : IEquatable<GeneratedFile>
{
    public GeneratedFile(string hintName, string source, string? error)
    {
        HintName = hintName;
        Source = source;
        Error = error;
    }

    public string HintName { get; }

    public string Source { get; }

    public string? Error { get; }

    public bool Equals(GeneratedFile? other) =>
        other is not null && other.HintName == HintName && other.Source == Source && other.Error == Error;

    public override bool Equals(object? obj) => Equals(obj as GeneratedFile);

    public override int GetHashCode() => HintName.GetHashCode() ^ Source.GetHashCode();
}
