using System.Collections.Concurrent;

namespace Zelvo.Engine.Serialization;

/// <summary>
/// Finds the component and config asset types that documents name, by full name across the loaded
/// assemblies and, when none has it, the app's own assemblies not loaded yet: an app whose code has
/// not touched a library it ships (a game kit whose components only content names) still finds them.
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

        return LoadAppAssemblies() ? FindLoaded(fullName) : null;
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

    // Loads the app's own assemblies (those beside it) that nothing has loaded yet; true when any
    // came. A library only content names, such as a kit of components, is loaded no other way:
    // the compiler keeps no reference to an assembly whose types the code never mentions.
    private static bool LoadAppAssemblies()
    {
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is not string paths)
        {
            return false;
        }

        var loaded = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            loaded.Add(assembly.GetName().Name ?? string.Empty);
        }

        var any = false;
        var folder = AppContext.BaseDirectory;
        foreach (var path in paths.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (!path.StartsWith(folder, StringComparison.Ordinal) || !loaded.Add(name))
            {
                continue;
            }

            try
            {
                System.Reflection.Assembly.Load(new System.Reflection.AssemblyName(name));
                any = true;
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // not loadable here: its types are not found
            }
        }

        return any;
    }
}
