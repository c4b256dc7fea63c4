using System.ComponentModel;

namespace Zelvo.Debugging;

/// <summary>
/// The options of the in-game debug panel: entries that code adds under a category with a shown
/// name (actions to run, toggles to flip). One object serves the whole process, <see cref="I"/>; it
/// outlives hosts and soft restarts, so code adds its entries once per process.
/// </summary>
/// <remarks>
/// <see cref="PropertyChanged"/> is raised with <see cref="EntriesProperty"/> when an entry is added
/// or removed, and with a toggle's <see cref="DebugEntry.Path"/> when its value changes. The panel
/// lists categories in the order their first entry came, and entries in the order they came.
/// Main thread only.
/// </remarks>
public sealed class DebugOptions : INotifyPropertyChanged
{
    /// <summary>The property name of the notice raised when entries are added or removed.</summary>
    public const string EntriesProperty = nameof(Entries);

    private readonly List<DebugEntry> mEntries = [];

    internal DebugOptions()
    {
    }

    /// <summary>The process's options, kept by the process scope.</summary>
    public static DebugOptions I => Zelvo.ProcessScope.I.DebugOptions;

    /// <inheritdoc />
    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>The entries, in the order they were added.</summary>
    public IReadOnlyList<DebugEntry> Entries => mEntries;

    /// <summary>Adds an action named <paramref name="name"/> under <paramref name="category"/>.</summary>
    /// <exception cref="ArgumentException">The category or the name is empty.</exception>
    /// <exception cref="InvalidOperationException">The category already has an entry of that name.</exception>
    public DebugAction AddAction(string category, string name, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EnsureNew(category, name);
        return Add(new DebugAction(this, category, name, action));
    }

    /// <summary>
    /// Adds a toggle named <paramref name="name"/> under <paramref name="category"/>, starting at
    /// <paramref name="value"/>; <paramref name="changed"/>, when given, is called with each new value.
    /// </summary>
    /// <exception cref="ArgumentException">The category or the name is empty.</exception>
    /// <exception cref="InvalidOperationException">The category already has an entry of that name.</exception>
    public DebugToggle AddToggle(string category, string name, bool value, Action<bool>? changed = null)
    {
        EnsureNew(category, name);
        return Add(new DebugToggle(this, category, name, value, changed));
    }

    /// <summary>The entry named <paramref name="name"/> under <paramref name="category"/>, or null.</summary>
    public DebugEntry? Find(string category, string name) =>
        mEntries.Find(e => string.Equals(e.Category, category, StringComparison.Ordinal) && string.Equals(e.Name, name, StringComparison.Ordinal));

    /// <summary>Takes <paramref name="entry"/> off the panel; false when it was not there.</summary>
    public bool Remove(DebugEntry entry)
    {
        if (!mEntries.Remove(entry))
        {
            return false;
        }

        RaisePropertyChanged(EntriesProperty);
        return true;
    }

    internal void RaisePropertyChanged(string property) => PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(property));

    private void EnsureNew(string category, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(category);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Find(category, name) is not null)
        {
            throw new InvalidOperationException($"The debug panel already has \"{name}\" under \"{category}\": add each entry once per process.");
        }
    }

    private T Add<T>(T entry)
        where T : DebugEntry
    {
        mEntries.Add(entry);
        RaisePropertyChanged(EntriesProperty);
        return entry;
    }
}
