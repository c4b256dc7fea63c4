namespace Zelvo.Engine.Raylib;

/// <summary>
/// Hears the main mouse button's presses and releases as the window system sends them, beside the
/// window library, whose per-frame button state never shows a click whose press and release reach
/// it within one of its polls (a touchpad's tap-to-click, a synthetic click).
/// </summary>
internal interface IButtonWatch : IDisposable
{
    /// <summary>
    /// Adds to <paramref name="into"/> what was heard since the last call, in order: true for a
    /// press, false for a release.
    /// </summary>
    void Read(List<bool> into);
}
