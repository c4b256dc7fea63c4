namespace Zelvo.UIKits;

/// <summary>What to open and how: the UI by name or path, its open parameter, and the mask.</summary>
public sealed class OpenUIParam
{
    /// <summary>The UI name, looked up in the current UI group; it wins over <see cref="UIPath"/>.</summary>
    public string? UIName { get; set; }

    /// <summary>The VFS path of the UI's template.</summary>
    public string? UIPath { get; set; }

    /// <summary>The open message's parameter; null sends no open message.</summary>
    public object? Param { get; set; }

    /// <summary>Put the dimming mask under the UI.</summary>
    public bool UseMask { get; set; }

    /// <summary>A click on the mask closes the UI.</summary>
    public bool CloseByMask { get; set; }
}
