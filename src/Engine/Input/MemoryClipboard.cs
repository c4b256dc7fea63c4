namespace Zelvo.Engine.Input;

/// <summary>A clipboard of the process's own, for backends without a system one (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string mText = "";

    /// <inheritdoc />
    public string GetText() => mText;

    /// <inheritdoc />
    public void SetText(string text) => mText = text ?? "";
}
