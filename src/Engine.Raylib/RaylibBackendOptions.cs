using Zelvo.Engine.Assets;

namespace Zelvo.Engine.Raylib;

/// <summary>How the desktop window is made.</summary>
public sealed class RaylibBackendOptions
{
    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Zelvo";

    /// <summary>Initial width in window pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Initial height in window pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Frames per second the loop is held to; 0 runs as fast as it can (tests).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Whether the user can resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Open the window full screen (borderless, over the whole monitor); F11 switches either way.</summary>
    public bool FullScreen { get; init; }

    /// <summary>Keep the window off screen (it still draws and can be read back).</summary>
    public bool Hidden { get; init; }

    /// <summary>The font of texts that name none; raylib's built-in font (ASCII only) when null.</summary>
    public Font? DefaultFont { get; init; }
}
