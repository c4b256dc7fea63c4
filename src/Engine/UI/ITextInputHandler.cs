namespace Zelvo.Engine.UI;

/// <summary>A component told of typed text while its object (or one below it) is the event system's selected object.</summary>
public interface ITextInputHandler
{
    /// <summary>Text was typed: one or more characters, never control characters.</summary>
    void OnTextInput(string text);
}
