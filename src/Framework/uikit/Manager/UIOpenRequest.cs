namespace Zelvo.UIKits;

/// <summary>
/// What one open asks of the UI manager: the UI by name or path, its parent, the mask, the
/// controller type and the open message. Entries set only what they pass; the rest stays null or false.
/// </summary>
internal readonly record struct UIOpenRequest
{
    /// <summary>The UI name, looked up in the current UI group; it wins over <see cref="UIPath"/>.</summary>
    public string? UIName { get; init; }

    /// <summary>The VFS path of the UI's template.</summary>
    public string? UIPath { get; init; }

    /// <summary>The UI whose children the new one joins.</summary>
    public UIEntity? Parent { get; init; }

    /// <summary>Put the dimming mask under the UI.</summary>
    public bool UseMask { get; init; }

    /// <summary>A click on the mask closes the UI.</summary>
    public bool CloseByMask { get; init; }

    /// <summary>The controller class, for UIs handled by a controller.</summary>
    public Type? ControllerType { get; init; }

    /// <summary>The open message; the default sends none.</summary>
    public UIMessage Message { get; init; }
}
