namespace Zelvo.Engine.Web;

/// <summary>
/// One HTTP GET (or a local file read, for <c>file://</c> URLs and absolute paths), sent once with
/// <see cref="SendAsync"/>. All requests share one HTTP client.
/// </summary>
public sealed class WebRequest
{
    private WebRequest(string url)
    {
        Url = url;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>Limit on the whole request in real seconds (the host's clock); 0 or less means none.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until it has.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status code, or 0 when no answer came (and for local files).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body; empty unless an answer was read in full.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body decoded as UTF-8.</summary>
    public string Text => throw new NotImplementedException();

    /// <summary>Whether the request has ended.</summary>
    public bool IsDone => Result != WebRequestResult.InProgress;

    /// <summary>A GET request of <paramref name="url"/>: http(s), <c>file://</c> or an absolute file path.</summary>
    public static WebRequest Get(string url) => throw new NotImplementedException();

    /// <summary>Sends the request; the task completes on the main thread when it has ended, and never faults.</summary>
    /// <exception cref="InvalidOperationException">The request was sent before.</exception>
    public Task SendAsync() => throw new NotImplementedException();
}
