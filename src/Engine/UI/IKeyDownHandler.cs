using Zelvo.Engine.Input;

namespace Zelvo.Engine.UI;

/// <summary>A component told of key presses while its object (or one below it) is the event system's selected object.</summary>
public interface IKeyDownHandler
{
    /// <summary>A key went down.</summary>
    void OnKeyDown(KeyCode key);
}
