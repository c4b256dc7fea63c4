namespace Zelvo.Engine.Serialization;

/// <summary>
/// A content document (template, scene, config asset) that cannot be read. The message starts with
/// the document's source name (its file) and says where and what is wrong.
/// </summary>
public sealed class ContentFormatException : Exception
{
    /// <summary>Creates the error for the document <paramref name="sourceName"/>.</summary>
    public ContentFormatException(string sourceName, string detail, Exception? inner = null)
        : base($"{sourceName}: {detail}", inner)
    {
        SourceName = sourceName;
    }

    /// <summary>The file (or other source) of the document.</summary>
    public string SourceName { get; }
}
