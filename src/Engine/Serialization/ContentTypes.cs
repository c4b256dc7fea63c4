using System.Collections.Concurrent;

namespace Zelvo.Engine.Serialization;

/// <summary>Finds the component and config asset types that documents name, by full name across the loaded assemblies.</summary>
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
}
