using Zelvo.Engine.Hosting;

namespace Zelvo;

/// <summary>
/// Objects of the layers above the framework that live as long as one framework core: made on
/// first use, kept by the current core's scope, and disposed (when disposable) when a soft restart
/// ends that core, before its services go.
/// </summary>
/// <remarks>Main thread only. The next read after a soft restart makes a new object for the new core.</remarks>
public static class CoreScoped
{
    /// <summary>The current core's one <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public static T Get<T>(Func<T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        EngineHost.EnsureMainThread("CoreScoped.Get");
        return ProcessScope.I.Core.GetOrAdd(create);
    }
}
