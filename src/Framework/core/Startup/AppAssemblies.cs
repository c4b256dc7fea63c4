using System.Reflection;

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
    /// and its packages', not the shared runtime's).
    /// </summary>
    /// <remarks>
    /// The app calls it with its entry assembly, a test with its own assembly, before
    /// <see cref="XStartup.OnGameStart"/>. A reference only exists for an assembly whose types the
    /// referencing code uses. Main thread, at start.
    /// </remarks>
    public static void LoadReferenced(Assembly app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { app.GetName().Name! };
        var pending = new Stack<Assembly>();
        pending.Push(app);
        while (pending.TryPop(out var assembly))
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name is { } name && seen.Add(name) && File.Exists(Path.Combine(AppContext.BaseDirectory, name + ".dll")))
                {
                    pending.Push(Assembly.Load(reference));
                }
            }
        }
    }
}
