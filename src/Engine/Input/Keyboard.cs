namespace Zelvo.Engine.Input;

/// <summary>
/// Key state per frame. Backends (and tests) report key changes with <see cref="Press"/> and
/// <see cref="Release"/>; they take effect at the next frame's input phase, so "went down this
/// frame" holds for exactly one frame.
/// </summary>
public sealed class Keyboard
{
    private readonly HashSet<KeyCode> mHeld = new();
    private readonly HashSet<KeyCode> mDownThisFrame = new();
    private readonly HashSet<KeyCode> mUpThisFrame = new();
    private readonly Queue<(KeyCode Key, bool Down)> mPending = new();

    /// <summary>Raised during the input phase for each key that went down, in report order.</summary>
    public event Action<KeyCode>? KeyDown;

    /// <summary>Whether the key went down this frame.</summary>
    public bool GetKeyDown(KeyCode key) => mDownThisFrame.Contains(key);

    /// <summary>Whether the key went up this frame.</summary>
    public bool GetKeyUp(KeyCode key) => mUpThisFrame.Contains(key);

    /// <summary>Whether the key is held.</summary>
    public bool GetKey(KeyCode key) => mHeld.Contains(key);

    /// <summary>Reports that a key went down.</summary>
    public void Press(KeyCode key) => mPending.Enqueue((key, true));

    /// <summary>Reports that a key went up.</summary>
    public void Release(KeyCode key) => mPending.Enqueue((key, false));

    /// <summary>Applies the reported changes; called once per frame by the host.</summary>
    internal void BeginFrame(Action<Exception, object?> report)
    {
        mDownThisFrame.Clear();
        mUpThisFrame.Clear();

        // Changes reported by KeyDown handlers wait for the next frame, like any other report.
        for (var count = mPending.Count; count > 0 && mPending.TryDequeue(out var change); count--)
        {
            if (change.Down)
            {
                if (mHeld.Add(change.Key))
                {
                    mDownThisFrame.Add(change.Key);
                    try
                    {
                        KeyDown?.Invoke(change.Key);
                    }
                    catch (Exception e)
                    {
                        report(e, this);
                    }
                }
            }
            else if (mHeld.Remove(change.Key))
            {
                mUpThisFrame.Add(change.Key);
            }
        }
    }
}
