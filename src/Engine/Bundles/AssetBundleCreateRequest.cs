using System.Runtime.CompilerServices;

namespace Zelvo.Engine.Bundles;

/// <summary>
/// A bundle being opened in the background. Await it (or its <see cref="Task"/>) on the main thread;
/// it completes there, with the bundle or null when the data is not a bundle.
/// </summary>
public sealed class AssetBundleCreateRequest
{
    private AssetBundle? mAssetBundle;

    internal AssetBundleCreateRequest(Func<AssetBundleCreateRequest, Task<AssetBundle?>> open)
    {
        Task = open(this);
    }

    /// <summary>Completes on the main thread with the opened bundle, or null; it never faults.</summary>
    public Task<AssetBundle?> Task { get; }

    /// <summary>Whether the opening has ended.</summary>
    public bool IsDone => Task.IsCompleted;

    /// <summary>The opened bundle once <see cref="IsDone"/>; null before, and when the opening failed.</summary>
    public AssetBundle? AssetBundle => IsDone ? mAssetBundle : null;

    /// <summary>Lets the request be awaited directly.</summary>
    public TaskAwaiter<AssetBundle?> GetAwaiter() => Task.GetAwaiter();

    internal AssetBundle? Complete(AssetBundle? bundle)
    {
        mAssetBundle = bundle;
        return bundle;
    }
}
