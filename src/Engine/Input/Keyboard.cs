using System.Text;

namespace Zelvo.Engine.Input;

/// <summary>
/// Key state per frame, and the text typed. Backends (and tests) report key changes with
/// <see cref="Press"/>, <see cref="Repeat"/> and <see cref="Release"/>, and typed characters with
/// <see cref="Type(string)"/>; they take effect at the next frame's input phase, so "went down this
/// frame" holds for exactly one frame.
/// </summary>
/// <remarks>
/// Typed text is what the system's keyboard layout and input method made of the keys (a Chinese
/// input method delivers its committed characters), apart from the key codes: a text field reads
/// it from <see cref="TextTyped"/>, its editing keys from <see cref="KeyDown"/>. Main thread only,
/// apart from the reports, which backends make from the main thread too.
/// </remarks>
public sealed class Keyboard
{
    private readonly HashSet<KeyCode> mHeld = new();
    private readonly HashSet<KeyCode> mDownThisFrame = new();
    private readonly HashSet<KeyCode> mUpThisFrame = new();
    private readonly Queue<Report> mPending = new();
    private readonly StringBuilder mTyped = new();

    private enum ReportKind
    {
        Down,
        Repeat,
        Up,
        Text,
    }

    /// <summary>Raised during the input phase for each key that went down, and again for each repeat of a held key, in report order.</summary>
    public event Action<KeyCode>? KeyDown;

    /// <summary>Raised during the input phase for each run of typed text, in report order among the key events.</summary>
    public event Action<string>? TextTyped;

    /// <summary>The text typed this frame.</summary>
    public string TypedThisFrame { get; private set; } = "";

    /// <summary>Whether either shift key is held.</summary>
    public bool Shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);

    /// <summary>Whether either control key is held.</summary>
    public bool Control => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);

    /// <summary>Whether the key went down this frame.</summary>
    public bool GetKeyDown(KeyCode key) => mDownThisFrame.Contains(key);

    /// <summary>Whether the key went up this frame.</summary>
    public bool GetKeyUp(KeyCode key) => mUpThisFrame.Contains(key);

    /// <summary>Whether the key is held.</summary>
    public bool GetKey(KeyCode key) => mHeld.Contains(key);

    /// <summary>Reports that a key went down.</summary>
    public void Press(KeyCode key) => mPending.Enqueue(new Report(ReportKind.Down, key, null));

    /// <summary>Reports the system's auto-repeat of a held key: <see cref="KeyDown"/> is raised again, <see cref="GetKeyDown"/> is not set.</summary>
    public void Repeat(KeyCode key) => mPending.Enqueue(new Report(ReportKind.Repeat, key, null));

    /// <summary>Reports that a key went up.</summary>
    public void Release(KeyCode key) => mPending.Enqueue(new Report(ReportKind.Up, key, null));

    /// <summary>Reports typed text (any Unicode, Chinese included); control characters are dropped.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0)
        {
            mPending.Enqueue(new Report(ReportKind.Text, KeyCode.None, text));
        }
    }

    /// <summary>Reports one typed character by its Unicode code point; an invalid one is dropped.</summary>
    public void Type(int codePoint)
    {
        if (Rune.IsValid(codePoint))
        {
            Type(char.ConvertFromUtf32(codePoint));
        }
    }

    /// <summary>Applies the reported changes; called once per frame by the host.</summary>
    internal void BeginFrame(Action<Exception, object?> report)
    {
        mDownThisFrame.Clear();
        mUpThisFrame.Clear();
        mTyped.Clear();

        // Changes reported by handlers wait for the next frame, like any other report.
        for (var count = mPending.Count; count > 0 && mPending.TryDequeue(out var change); count--)
        {
            switch (change.Kind)
            {
                case ReportKind.Down when mHeld.Add(change.Key):
                    mDownThisFrame.Add(change.Key);
                    Raise(KeyDown, change.Key, report);
                    break;
                case ReportKind.Repeat when mHeld.Contains(change.Key):
                    Raise(KeyDown, change.Key, report);
                    break;
                case ReportKind.Up when mHeld.Remove(change.Key):
                    mUpThisFrame.Add(change.Key);
                    break;
                case ReportKind.Text:
                    var text = WithoutControls(change.Text!);
                    if (text.Length > 0)
                    {
                        mTyped.Append(text);
                        Raise(TextTyped, text, report);
                    }

                    break;
            }
        }

        TypedThisFrame = mTyped.ToString();
    }

    private static string WithoutControls(string text)
    {
        if (!text.Any(char.IsControl))
        {
            return text;
        }

        var kept = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsControl(c))
            {
                kept.Append(c);
            }
        }

        return kept.ToString();
    }

    private void Raise<T>(Action<T>? handlers, T value, Action<Exception, object?> report)
    {
        try
        {
            handlers?.Invoke(value);
        }
        catch (Exception e)
        {
            report(e, this);
        }
    }

    private readonly record struct Report(ReportKind Kind, KeyCode Key, string? Text);
}
