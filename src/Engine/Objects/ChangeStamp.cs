namespace Zelvo.Engine.Objects;

/// <summary>
/// Counts changes that can alter what is laid out or drawn: transforms, the hierarchy, and the
/// state of drawing components. Work derived from them (the placement of root canvases, UI layout,
/// the draw list) is redone only when the count moved since it was last done.
/// </summary>
internal static class ChangeStamp
{
    /// <summary>The count so far.</summary>
    public static long Value { get; private set; }

    /// <summary>Records a change.</summary>
    public static void Bump() => Value++;

    /// <summary>Stores <paramref name="value"/> in <paramref name="field"/>, recording a change when it differs.</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Value++;
        }
    }
}
