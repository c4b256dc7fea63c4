using Zelvo.Engine.Web;

namespace Zelvo.VFSKit;

/// <summary>One web request in flight, shared by every download or text fetch of its address.</summary>
public sealed class FileDownloadPlan
{
    /// <summary>A plan for <paramref name="webUri"/> whose request is <paramref name="asyncOperation"/>.</summary>
    public FileDownloadPlan(Uri webUri, Task<WebRequest> asyncOperation)
    {
        WebUri = webUri;
        AsyncOperation = asyncOperation;
    }

    /// <summary>The address asked for.</summary>
    public Uri WebUri { get; }

    /// <summary>Completes on the main thread with the ended request; it never faults.</summary>
    public Task<WebRequest> AsyncOperation { get; }
}
