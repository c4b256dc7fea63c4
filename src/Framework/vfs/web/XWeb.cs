using HttpStatusCode = System.Net.HttpStatusCode;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Web;
using Zelvo.Exceptions;
using Zelvo.IO;

namespace Zelvo;

/// <summary>Small HTTP helpers over the engine's web requests, with typed errors.</summary>
/// <remarks>Start them on the main thread; they resume there.</remarks>
public static class XWeb
{
    /// <summary>The body of a GET of <paramref name="web_uri"/> as text. No time limit.</summary>
    /// <exception cref="XWebException">The server answered with an error status (<c>HttpError</c>) or no usable answer came (<c>NetworkError</c>); the task faults with it.</exception>
    public static Task<string> GetText(Uri web_uri) => GetText(web_uri, 0);

    /// <summary>As <see cref="GetText(Uri)"/>, ending as a <c>NetworkError</c> when the whole request takes longer than <paramref name="timeoutSeconds"/> (0 or less: no limit).</summary>
    public static async Task<string> GetText(Uri web_uri, int timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(web_uri);
        var request = await SendAsync(web_uri, timeoutSeconds);
        ThrowIfFailed(request, web_uri, "GET Text HTTP Error, uri:", "GET Text Network Error, uri:");
        return request.Text;
    }

    /// <summary>
    /// Downloads <paramref name="web_uri"/> to <paramref name="local_path"/> unless a file is there
    /// already; yields <paramref name="local_path"/>. The folder must exist.
    /// </summary>
    /// <remarks>
    /// The body goes to a temporary file beside the target and is moved into place only once written
    /// in full, so an interrupted download never leaves a partial file under the target's name. When a
    /// file appeared at the target while the request ran, that file is kept and the download dropped.
    /// </remarks>
    /// <exception cref="XWebException">The request failed; nothing is written.</exception>
    public static async Task<string> DownloadFileIfNotExist(Uri web_uri, string local_path)
    {
        ArgumentNullException.ThrowIfNull(web_uri);
        ArgumentNullException.ThrowIfNull(local_path);
        if (File.Exists(local_path))
        {
            return local_path;
        }

        var request = await SendAsync(web_uri, 0);
        ThrowIfFailed(request, web_uri, "Download File HTTP Error, uri:", "Download File Network Error, uri:");
        await XFile.WriteNewFileAsync(local_path, request.Bytes);
        return local_path;
    }

    private static async Task<WebRequest> SendAsync(Uri uri, int timeoutSeconds)
    {
        var request = WebRequest.Get(uri.AbsoluteUri);
        request.StallTimeoutSeconds = timeoutSeconds;
        var sending = request.SendAsync();
        await EngineHost.Current.Timers.Delay(0.001);
        await sending;
        return request;
    }

    private static void ThrowIfFailed(WebRequest request, Uri uri, string httpErrorText, string networkErrorText)
    {
        var status = (HttpStatusCode)request.ResponseCode;
        switch (request.Result)
        {
            case WebRequestResult.ProtocolError:
                throw new XWebException(httpErrorText + uri + "  err:" + request.Error, status);
            case WebRequestResult.ConnectionError:
                throw new XWebException(networkErrorText + uri + "  err:" + request.Error, XWebException.ErrorType.NetworkError, status);
        }
    }
}
