using System.Collections.Concurrent;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// Finds the component and config asset types that documents name, by full name across the loaded
/// assemblies and, when none has it, the assemblies they reference: an app whose code has not yet
/// touched a library it references (a game kit whose components only content names) still finds them.
/// </summary>
internal static class ContentTypes
{
    // Only hits are kept: a type missing now may come with an assembly loaded later.
    private static readonly ConcurrentDictionary<string, Type> sFound = new(StringComparer.Ordinal);

    /// <summary>The type with that full name (nested types as <c>Outer+Inner</c>), or null.</summary>
    public static Type? Find(string fullName)
    {
        // The lookup throws for an empty name alone; documents may hold any text here.
        if (fullName.Length == 0)
        {
            return null;
        }

        if (sFound.TryGetValue(fullName, out var known))
        {
            return known;
        }

        if (FindLoaded(fullName) is { } loaded)
        {
            return loaded;
        }

        return LoadReferencedAssemblies() ? FindLoaded(fullName) : null;
    }

    private static Type? FindLoaded(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetType(fullName, throwOnError: false) is { } type)
            {
                sFound[fullName] = type;
                return type;
            }
        }

        return null;
    }

    // Loads what the loaded assemblies reference and nothing has loaded yet, transitively; true
    // when any came. A reference the app does not ship is left out.
    private static bool LoadReferencedAssemblies()
    {
        var loaded = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var pending = new Queue<System.Reflection.Assembly>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            loaded.Add(assembly.GetName().Name ?? string.Empty);
            pending.Enqueue(assembly);
        }

        var any = false;
        while (pending.TryDequeue(out var assembly))
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name is null || !loaded.Add(reference.Name))
                {
                    continue;
                }

                try
                {
                    pending.Enqueue(System.Reflection.Assembly.Load(reference));
                    any = true;
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // not shipped with this app
                }
            }
        }

        return any;
    }
}
