using System;
using Microsoft.CodeAnalysis;

namespace Zelvo.Engine.Lua.Generator;

/// <summary>One generated source file, or the name of a registration class that cannot have one; compared by value so unchanged inputs are not re-emitted.</summary>
internal sealed class GeneratedFile : IEquatable<GeneratedFile>
{
    public GeneratedFile(string hintName, string source, string? error, string skipped = "", Location? where = null, string annotations = "")
    {
        Annotations = annotations;
        HintName = hintName;
        Source = source;
        Error = error;
        Skipped = skipped;
        Where = where;
    }

    /// <summary>The language-server annotations of the exported types (a Lua file's text).</summary>
    public string Annotations { get; }

    /// <summary>The members left out, one "Type.Member (reason)" a line.</summary>
    public string Skipped { get; }

    /// <summary>Where the registration class is declared, for the diagnostics; not part of equality.</summary>
    public Location? Where { get; }

    public string HintName { get; }

    public string Source { get; }

    public string? Error { get; }

    public bool Equals(GeneratedFile? other) =>
        other is not null && other.HintName == HintName && other.Source == Source && other.Error == Error && other.Skipped == Skipped && other.Annotations == Annotations;

    public override bool Equals(object? obj) => Equals(obj as GeneratedFile);

    public override int GetHashCode() => HintName.GetHashCode() ^ Source.GetHashCode();
}
