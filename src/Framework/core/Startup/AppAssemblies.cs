using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zelvo;

/// <summary>
/// Loads the assemblies an app was built with before it starts the framework. The core finds the
/// bootstraps among the assemblies loaded in the process, and the runtime loads an assembly only
/// when code first needs it: without this, a bootstrap in an assembly nothing has touched yet is
/// not found.
/// </summary>
public static class AppAssemblies
{
    /// <summary>
    /// Loads every assembly that <paramref name="app"/> references, directly or through the
    /// assemblies so loaded, and that lies beside it in the application's folder (the app's own
    /// and its packages', not the runtime's, also where a self-contained build puts those beside it).
    /// </summary>
    /// <remarks>
    /// The app calls it with its entry assembly, a test with its own assembly, before
    /// <see cref="XStartup.OnGameStart"/>. A reference only exists for an assembly whose types the
    /// referencing code uses. Main thread, at start.
    /// </remarks>
    public static void LoadReferenced(Assembly app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (InNativeImage)
        {
            return;
        }

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { app.GetName().Name! };
        var pending = new Stack<Assembly>();
        pending.Push(app);
        while (pending.TryPop(out var assembly))
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name is { } name && seen.Add(name) && !IsRuntimeLibrary(name) && File.Exists(Path.Combine(AppContext.BaseDirectory, name + ".dll")))
                {
                    pending.Push(Assembly.Load(reference));
                }
            }
        }
    }

    /// <summary>
    /// Whether the app runs as one native image (compiled ahead with Native AOT): every assembly is in
    /// it and loaded from the start, and assemblies list no references.
    /// </summary>
    internal static bool InNativeImage => !RuntimeFeature.IsDynamicCodeSupported;

    // The runtime's own libraries and the platform's packages (named under the platform's reserved
    // prefixes) never reference the framework, so neither they nor what they reference can hold a
    // bootstrap. A self-contained build has all of them beside the executable: loading that whole
    // closure would cost the start tens of milliseconds for nothing.
    internal static bool IsRuntimeLibrary(string name) =>
        name.StartsWith("System.", StringComparison.Ordinal)
        || name.StartsWith("Microsoft.", StringComparison.Ordinal)
        || name is "System" or "mscorlib" or "netstandard" or "WindowsBase";
}
