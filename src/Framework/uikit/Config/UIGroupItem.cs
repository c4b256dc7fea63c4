namespace Zelvo.UIKits;

/// <summary>One UI of a UI group: its name and the VFS path of its template.</summary>
public sealed class UIGroupItem
{
    /// <summary>The UI name.</summary>
    public string? Name;

    /// <summary>The VFS path of the UI's template.</summary>
    public string? Path;
}
