namespace Zelvo.Engine.Input;

/// <summary>The system's clipboard, as text. A backend that has one implements it beside <see cref="Hosting.IEngineBackend"/>.</summary>
/// <remarks>Main thread only.</remarks>
public interface IClipboard
{
    /// <summary>The text on the clipboard; "" when it holds none.</summary>
    string GetText();

    /// <summary>Puts <paramref name="text"/> on the clipboard.</summary>
    void SetText(string text);
}
