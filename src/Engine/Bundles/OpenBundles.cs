namespace Zelvo.Engine.Bundles;

/// <summary>
/// The asset bundles one engine host has open, in opening order. The host owns it for its whole
/// life and closes what is still open when it stops; a bundle leaves it when it is unloaded.
/// </summary>
/// <remarks>
/// Main thread only. Openings are checked to start on the host's main thread, so the asynchronous
/// ones join the set when their await resumes there, never on the pool thread that read the file.
/// </remarks>
internal sealed class OpenBundles
{
    private readonly List<AssetBundle> mOpen = new();
    private bool mEnded;

    /// <summary>The open bundles, live, for reference resolution (which opens none while it walks them).</summary>
    public List<AssetBundle> Live => mOpen;

    /// <summary>The open bundles now, in opening order.</summary>
    public AssetBundle[] Snapshot() => [.. mOpen];

    /// <summary>Adds a bundle just opened; false once the host has stopped, when the caller closes it.</summary>
    public bool TryAdd(AssetBundle bundle)
    {
        if (mEnded)
        {
            return false;
        }

        mOpen.Add(bundle);
        return true;
    }

    public void Remove(AssetBundle bundle) => mOpen.Remove(bundle);

    /// <summary>Closes every open bundle, keeping the objects taken from them; nothing joins afterwards.</summary>
    public void End()
    {
        mEnded = true;
        foreach (var bundle in mOpen.ToArray())
        {
            bundle.Unload(unloadAllLoadedObjects: false);
        }
    }
}
