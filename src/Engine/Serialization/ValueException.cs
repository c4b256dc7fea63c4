namespace Zelvo.Engine.Serialization;

/// <summary>
/// A value that cannot be read or written. Thrown at the leaf; each enclosing field or element
/// adds its name on the way out, so the final message names the whole path.
/// </summary>
internal sealed class ValueException(string detail) : Exception(detail)
{
    /// <summary>What is wrong with the value.</summary>
    public string Detail { get; } = detail;

    /// <summary>Field path from the outermost record, e.g. <c>Injections[2].Object</c>.</summary>
    public string Path { get; private set; } = "";

    /// <summary>Prefixes a field name or an element index (<c>[3]</c>) to the path.</summary>
    public ValueException Within(string segment)
    {
        Path = Path.Length == 0 || Path[0] == '[' ? segment + Path : $"{segment}.{Path}";
        return this;
    }
}
