using Zelvo.Engine.Hosting;

namespace Zelvo;

/// <summary>
/// The app's own objects that live as long as one framework core (<see cref="XProcess"/> keeps those
/// of the whole process): one per type, made on first use, kept by the current core's scope, and
/// disposed (when disposable) when a soft restart or a test's reset ends that core, before its services go.
/// </summary>
/// <remarks>Main thread only. The next read after a soft restart makes a new object for the new core.</remarks>
public static class XCoreScope
{
    /// <summary>The current core's one <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public static T GetOrAdd<T>(Func<T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        EngineHost.EnsureMainThread("XCoreScope.GetOrAdd");
        return ProcessScope.I.Core.GetOrAdd(create);
    }
}
