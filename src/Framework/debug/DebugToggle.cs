namespace Zelvo.Debugging;

/// <summary>A debug-panel entry holding an on/off value; choosing it flips the value.</summary>
public sealed class DebugToggle : DebugEntry
{
    private readonly Action<bool>? mChanged;
    private bool mValue;

    internal DebugToggle(DebugOptions options, string category, string name, bool value, Action<bool>? changed)
        : base(options, category, name)
    {
        mValue = value;
        mChanged = changed;
    }

    /// <summary>
    /// The value. Setting a different one calls the toggle's change callback, then raises the
    /// options' property-changed notice with <see cref="DebugEntry.Path"/>.
    /// </summary>
    public bool Value
    {
        get => mValue;
        set
        {
            if (mValue == value)
            {
                return;
            }

            mValue = value;
            mChanged?.Invoke(value);
            Options.RaisePropertyChanged(Path);
        }
    }

    /// <summary>Flips <see cref="Value"/>.</summary>
    public override void Choose() => Value = !Value;
}
