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
/// Outcomes: a complete answer with a 2xx status is <see cref="WebRequestResult.Success"/>; any other
/// status (a redirect that was not followed included) is <see cref="WebRequestResult.ProtocolError"/>
/// with an error such as "HTTP/1.1 404 Not Found" (its body is kept); no usable answer (refused or
/// failed connection, a body shorter than its declared length, a time limit passed) is
/// <see cref="WebRequestResult.ConnectionError"/> with response code 0 and the cause, for a time
/// limit "Request timeout" followed by which limit ran out. A local file that cannot be read
/// (missing, no access) is a connection error too, since no server answered.
/// </para>
/// <para>
/// The transfer runs on the thread pool; the result is set, and the task completes, on the main
/// thread. A small local file with content (or a missing one) is read at once on the main thread, so the task is
/// complete when <see cref="SendAsync"/> returns. The time limits count real seconds on the host's clock (so headless tests on a manual
/// clock reach them by stepping frames), and are checked at each frame. <see cref="StallTimeoutSeconds"/>
/// bounds each wait for progress (the connection and answer, then every stretch without a byte), so a
/// big body over a slow link completes while it keeps moving.
/// </para>
/// <para>
/// With <see cref="DownloadPath"/> the body goes to a file instead of memory; with <see cref="ResumeFrom"/>
/// a "Range" request asks for the rest of a partial file, which a 206 answer appends to (any other
/// success answer rewrites the file whole).
/// </para>
/// </remarks>
public sealed class WebRequest
{
    private const string TimeoutText = "Request timeout";

    // Up to this size a local file is read on the main thread: a hop to the pool would resume the
    // caller only at the next frame's continuations, a whole frame for a read of microseconds.
    private const long InlineFileReadMaxBytes = 256 * 1024;

    private static readonly HttpClient sClient = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = Timeout.InfiniteTimeSpan, // the request's own limit applies, counted on the host's clock
    };

    private readonly Dictionary<string, string> mRequestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string> mResponseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private bool mSent;
    private string? mText;
    private long mReceived;
    private long mContentLength = -1;
    private int mHeadersSeen;

    private WebRequest(string url)
    {
        Url = url;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>Limit on the whole request in real seconds (the host's clock); 0 or less means none. Set it before sending.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// Limit in real seconds on waiting for the connection and the answer's headers, and then on any
    /// stretch of the body without a byte; 0 or less means none. Set it before sending.
    /// </summary>
    public int StallTimeoutSeconds { get; set; }

    /// <summary>A file to stream the body into (created with its folder) instead of <see cref="Bytes"/>; null for memory.</summary>
    public string? DownloadPath { get; set; }

    /// <summary>With <see cref="DownloadPath"/>: the length of the file already there, asked to be continued with a "Range" request; 0 for a whole download.</summary>
    public long ResumeFrom { get; set; }

    /// <summary>Bytes of the body received so far (also while it runs; any thread may read it).</summary>
    public long BytesReceived => Interlocked.Read(ref mReceived);

    /// <summary>The body's full length as the answer declares it (for a range answer, the whole file's), or -1 while unknown.</summary>
    public long ContentLength => Interlocked.Read(ref mContentLength);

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

    /// <summary>Sets a header of the request (for instance "If-None-Match"). Set it before sending.</summary>
    public void SetRequestHeader(string name, string value) => mRequestHeaders[name] = value;

    /// <summary>A header of the answer (the first value), or null when it has none or no answer came.</summary>
    public string? GetResponseHeader(string name) => mResponseHeaders.GetValueOrDefault(name);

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
        if (LocalPathOf(Url) is { } path && IsSmallOrMissingFile(path))
        {
            Finish(ReadFileNow(path), limitText: null, cancelled: false);
            return Task.CompletedTask;
        }

        return RunAsync(host);
    }

    private async Task RunAsync(EngineHost host)
    {
        using var cancel = new CancellationTokenSource();
        string? limitText = null;
        using var limit = TimeoutSeconds > 0
            ? host.Timers.After(TimeoutSeconds, () =>
            {
                limitText ??= $"{TimeoutText}: the whole request took over {TimeoutSeconds} s";
                cancel.Cancel();
            })
            : null;
        using var stall = StallTimeoutSeconds > 0 ? WatchProgress(host, () =>
        {
            limitText ??= mHeadersSeen == 0
                ? $"{TimeoutText}: no answer for {StallTimeoutSeconds} s"
                : $"{TimeoutText}: no progress for {StallTimeoutSeconds} s";
            cancel.Cancel();
        }) : null;
        Outcome outcome;
        using (host.BeginBackgroundWork())
        {
            outcome = await Task.Run(() => FetchAsync(cancel.Token));
        }

        Finish(outcome, limitText, cancel.IsCancellationRequested);
    }

    private void Finish(Outcome outcome, string? limitText, bool cancelled)
    {
        ResponseCode = outcome.Code;
        Error = outcome.Result == WebRequestResult.ConnectionError && cancelled ? limitText ?? TimeoutText : outcome.Error;
        Bytes = outcome.Bytes;
        mResponseHeaders = outcome.Headers;
        Result = outcome.Result;
    }

    // Checks at each frame whether the transfer moved (headers or a byte) within the stall limit.
    private IDisposable WatchProgress(EngineHost host, Action stalled)
    {
        var lastSeen = -1L;
        var lastMoved = host.Clock.RealtimeSeconds;
        var fired = false;
        return host.Timers.EveryFrame(_ =>
        {
            var progress = Interlocked.Read(ref mReceived) + Volatile.Read(ref mHeadersSeen);
            var now = host.Clock.RealtimeSeconds;
            if (progress != lastSeen)
            {
                lastSeen = progress;
                lastMoved = now;
            }
            else if (!fired && now - lastMoved >= StallTimeoutSeconds)
            {
                fired = true;
                stalled();
            }
        });
    }

    private async Task<Outcome> FetchAsync(CancellationToken cancel)
    {
        var url = Url;
        if (LocalPathOf(url) is { } path)
        {
            return await ReadFileAsync(path, cancel).ConfigureAwait(false);
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            return Outcome.Failed($"Unsupported URL: {url}");
        }

        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var (name, value) in mRequestHeaders)
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }

            if (DownloadPath is not null && ResumeFrom > 0)
            {
                message.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(ResumeFrom, null);
            }

            using var response = await sClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            Interlocked.Exchange(ref mHeadersSeen, 1);
            var code = (long)response.StatusCode;
            var headers = HeadersOf(response);
            var success = code is >= 200 and <= 299;
            var declared = response.Content.Headers.ContentLength;

            // A decompressed body is longer than the length the server declared for it.
            var compressed = response.Content.Headers.ContentEncoding.Count > 0;
            var ranged = code == 206 && response.Content.Headers.ContentRange is { } range && range.From == ResumeFrom;
            if (code == 206 && !ranged)
            {
                // A part that does not continue the file would be written as the whole of it.
                return Outcome.Failed($"The range answer does not continue the file from byte {ResumeFrom}: {response.Content.Headers.ContentRange}");
            }

            var start = ranged ? ResumeFrom : 0;
            if (declared is { } known && !compressed)
            {
                Interlocked.Exchange(ref mContentLength, start + known);
            }

            byte[] body;
            long received;
            if (success && DownloadPath is { } file)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
                await using (var output = new FileStream(file, ranged ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read))
                {
                    Interlocked.Exchange(ref mReceived, start);
                    received = await CopyAsync(response, output, cancel).ConfigureAwait(false);
                }

                body = [];
            }
            else
            {
                using var memory = new MemoryStream();
                received = await CopyAsync(response, memory, cancel).ConfigureAwait(false);
                body = memory.ToArray();
            }

            if (declared is { } length && !compressed && received != length)
            {
                return Outcome.Failed($"The response ended prematurely: {received} of {length} bytes received.");
            }

            if (success)
            {
                return new Outcome(WebRequestResult.Success, code, null, body, headers);
            }

            var status = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase ?? response.StatusCode.ToString()}";
            return new Outcome(WebRequestResult.ProtocolError, code, status, body, headers);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return Outcome.Failed(TimeoutText);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed(Cause(e));
        }
    }

    // Copies the body, counting every chunk as progress; gives the count of bytes read from the answer.
    private async Task<long> CopyAsync(HttpResponseMessage response, Stream output, CancellationToken cancel)
    {
        await using var input = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = await input.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            await output.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            total += read;
            Interlocked.Add(ref mReceived, read);
        }

        return total;
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            headers.TryAdd(name, values.FirstOrDefault() ?? "");
        }

        return headers;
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
            return new Outcome(WebRequestResult.Success, 0, null, bytes, new(StringComparer.OrdinalIgnoreCase));
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return Outcome.Failed(TimeoutText);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed(e.Message);
        }
    }

    private static bool IsSmallOrMissingFile(string path)
    {
        try
        {
            // A pipe or device shows a length of 0 and may block a read: only a file with content is read here.
            var file = new FileInfo(path);
            return !file.Exists || file.Length is > 0 and <= InlineFileReadMaxBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return true; // the read reports what is wrong with the path
        }
    }

    private static Outcome ReadFileNow(string path)
    {
        try
        {
            return new Outcome(WebRequestResult.Success, 0, null, File.ReadAllBytes(path), new(StringComparer.OrdinalIgnoreCase));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Outcome.Failed(e.Message);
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

    private sealed record Outcome(WebRequestResult Result, long Code, string? Error, byte[] Bytes, Dictionary<string, string> Headers)
    {
        // No usable answer: no status applies, whatever headers came before the failure.
        public static Outcome Failed(string error) => new(WebRequestResult.ConnectionError, 0, error, [], new(StringComparer.OrdinalIgnoreCase));
    }
}
