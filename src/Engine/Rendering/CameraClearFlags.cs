namespace Zelvo.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill the window with the camera's background colour.</summary>
    Color,

    /// <summary>Keep the colours drawn before; only depth would be cleared, and 2D drawing keeps none.</summary>
    Depth,

    /// <summary>Clear nothing.</summary>
    Nothing,
}
