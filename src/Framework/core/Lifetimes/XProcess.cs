namespace Zelvo;

/// <summary>
/// The app's own objects that live as long as the process, across soft restarts: one per type,
/// made on first use and kept by the framework's process scope (so a test's reset forgets them too,
/// disposing those that are disposable, as the end of the process would).
/// </summary>
/// <remarks>Main thread only, as the process scope is.</remarks>
public static class XProcess
{
    /// <summary>The process's object of type <typeparamref name="T"/>, made with <paramref name="create"/> on first use.</summary>
    public static T GetOrAdd<T>(Func<T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        var objects = ProcessScope.I.AppObjects;
        if (objects.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }

        var made = create();
        objects[typeof(T)] = made;
        return made;
    }
}
