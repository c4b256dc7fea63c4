using System.Net;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;

namespace Zelvo.Engine.Web;

/// <summary>
/// One HTTP GET (or a local file read, for <c>file://</c> URLs and absolute paths), sent once with
/// <see cref="SendAsync"/>. All requests share one HTTP client.
/// </summary>
/// <remarks>
/// <para>
/// Outcomes: a complete answer with a status below 400 is <see cref="WebRequestResult.Success"/>; an
/// answer with 400 or above is <see cref="WebRequestResult.ProtocolError"/> with an error such as
/// "HTTP/1.1 404 Not Found" (its body is kept); no usable answer (refused or failed connection, a body
/// cut off, the time limit passed) is <see cref="WebRequestResult.ConnectionError"/> with the cause,
/// or "Request timeout". A local file that cannot be read (missing, no access) is a connection error
/// too, with response code 0, since no server answered.
/// </para>
/// <para>
/// The transfer runs on the thread pool; the result is set, and the task completes, on the main
/// thread. The time limit counts real seconds on the host's clock (so headless tests on a manual
/// clock reach it by stepping frames), and is checked at each frame.
/// </para>
/// </remarks>
public sealed class WebRequest
{
    private const string TimeoutText = "Request timeout";

    private static readonly HttpClient sClient = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = Timeout.InfiniteTimeSpan, // the request's own limit applies, counted on the host's clock
    };

    private bool mSent;
    private string? mText;

    private WebRequest(string url)
    {
        Url = url;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>Limit on the whole request in real seconds (the host's clock); 0 or less means none. Set it before sending.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until it has.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status code, or 0 when no answer came (and for local files).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body: the whole answer on success, the error page on a protocol error, empty otherwise.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body decoded as UTF-8 (a leading byte-order mark is not part of it).</summary>
    public string Text => mText ??= TextAsset.Decode(Bytes);

    /// <summary>Whether the request has ended.</summary>
    public bool IsDone => Result != WebRequestResult.InProgress;

    /// <summary>A GET request of <paramref name="url"/>: http(s), <c>file://</c> or an absolute file path.</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url);
    }

    /// <summary>
    /// Sends the request from the main thread of the running host; the task completes on the main
    /// thread when the request has ended, and never faults.
    /// </summary>
    /// <exception cref="InvalidOperationException">The request was sent before, or no host is running.</exception>
    public Task SendAsync()
    {
        if (mSent)
        {
            throw new InvalidOperationException($"The request for {Url} was sent before: make a new request to send again.");
        }

        var host = EngineHost.Current;
        mSent = true;
        return RunAsync(host);
    }

    private async Task RunAsync(EngineHost host)
    {
        using var cancel = new CancellationTokenSource();
        using var limit = TimeoutSeconds > 0 ? host.Timers.After(TimeoutSeconds, cancel.Cancel) : null;
        var url = Url;
        Outcome outcome;
        using (host.BeginBackgroundWork())
        {
            outcome = await Task.Run(() => FetchAsync(url, cancel.Token));
        }

        ResponseCode = outcome.Code;
        Error = outcome.Error;
        Bytes = outcome.Bytes;
        Result = outcome.Result;
    }

    private static async Task<Outcome> FetchAsync(string url, CancellationToken cancel)
    {
        if (LocalPathOf(url) is { } path)
        {
            return await ReadFileAsync(path, cancel).ConfigureAwait(false);
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            return Outcome.Failed(0, $"Unsupported URL: {url}");
        }

        long code = 0;
        try
        {
            using var response = await sClient.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            code = (long)response.StatusCode;
            var body = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            if (code < 400)
            {
                return new Outcome(WebRequestResult.Success, code, null, body);
            }

            var status = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase ?? response.StatusCode.ToString()}";
            return new Outcome(WebRequestResult.ProtocolError, code, status, body);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return Outcome.Failed(code, TimeoutText);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return Outcome.Failed(code, Cause(e));
        }
    }

    // The client's outer texts are often generic ("Error while copying content to a stream."):
    // add the inner causes they do not already say.
    private static string Cause(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!text.Contains(inner.Message, StringComparison.Ordinal))
            {
                text += $" ({inner.Message})";
            }
        }

        return text;
    }

    private static async Task<Outcome> ReadFileAsync(string path, CancellationToken cancel)
    {
        try
        {
            var bytes = await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, 0, null, bytes);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return Outcome.Failed(0, TimeoutText);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed(0, e.Message);
        }
    }

    // A plain absolute path is taken as it is (a '#' or '%' in it is part of the name); a file URL is decoded.
    private static string? LocalPathOf(string url)
    {
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : null;
        }

        return Path.IsPathFullyQualified(url) ? url : null;
    }

    private sealed record Outcome(WebRequestResult Result, long Code, string? Error, byte[] Bytes)
    {
        public static Outcome Failed(long code, string error) => new(WebRequestResult.ConnectionError, code, error, []);
    }
}
