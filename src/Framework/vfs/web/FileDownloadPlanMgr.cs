namespace Zelvo.VFSKit;

/// <summary>The web requests in flight, by address (compared as addresses, not as texts).</summary>
public sealed class FileDownloadPlanMgr
{
    private readonly Dictionary<Uri, FileDownloadPlan> mDownloadPlan = new();

    /// <summary>Whether a request for <paramref name="uri"/> is in flight.</summary>
    public bool ContainsUri(Uri uri) => mDownloadPlan.ContainsKey(uri);

    /// <summary>The plan for <paramref name="uri"/>; test with <see cref="ContainsUri"/> first.</summary>
    /// <exception cref="KeyNotFoundException">No plan for that address.</exception>
    public FileDownloadPlan Get(Uri uri) => mDownloadPlan[uri];

    /// <summary>Adds the plan unless one for the address is there already (the first one stays).</summary>
    public void Add(Uri uri, FileDownloadPlan plan) => mDownloadPlan.TryAdd(uri, plan);

    /// <summary>Drops the plan for <paramref name="uri"/>; nothing happens when there is none.</summary>
    public void Remove(Uri uri) => mDownloadPlan.Remove(uri);
}
