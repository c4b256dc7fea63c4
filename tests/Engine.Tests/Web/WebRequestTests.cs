/*
 * Exercises WebRequest against a local test server and against files on disk. A request reports
 * its outcome through Result: Success, ProtocolError when an answer came with a status outside
 * 2xx, or ConnectionError when no complete answer or file was obtained. Tests that only need the
 * outcome use Send, which runs the host until the request has ended. Tests about timing or the
 * main thread call SendAsync themselves and step the host, because they look at the request while
 * it is still in progress.
 */
using System.Text;
using Zelvo.Engine.Web;
using Zelvo.TestSupport;

namespace Zelvo.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly TestHost mHost = new();
    private readonly TestWebServer mServer = new();

    public void Dispose()
    {
        mServer.Dispose();
        mHost.Dispose();
    }

    [Fact]
    public void A_get_brings_the_body_and_completes_on_the_main_thread()
    {
        // The file starts with the three-byte UTF-8 mark. Text must leave it out while Bytes keeps
        // it, which is why the length check below adds 3.
        mServer.WriteFile("vfs/fileHash.json", [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("{\"Files\":[]} 你好")]);
        var request = WebRequest.Get(mServer.Url("vfs/fileHash.json"));
        Assert.Equal((WebRequestResult.InProgress, false), (request.Result, request.IsDone));

        // The code after the await runs wherever the request resumes its caller, so the returned
        // flag tells whether that is the host's main thread.
        async Task<bool> SendOnMain()
        {
            await request.SendAsync();
            return mHost.Host.MainThread.IsMainThread;
        }

        Assert.True(mHost.Host.RunUntil(SendOnMain()));
        Assert.Equal((WebRequestResult.Success, 200L, (string?)null, true), (request.Result, request.ResponseCode, request.Error, request.IsDone));
        Assert.Equal("{\"Files\":[]} 你好", request.Text);
        Assert.Equal(3 + Encoding.UTF8.GetByteCount(request.Text), request.Bytes.Length);
        Assert.Equal(1, mServer.RequestCount("vfs/fileHash.json"));
        // A request can be sent once only. The task is discarded, so the exception has to come
        // from the call itself; a faulted task would go unnoticed here.
        Assert.Throws<InvalidOperationException>(() => { _ = request.SendAsync(); });
    }

    [Theory]
    [InlineData("missing.txt", 404, "", "HTTP/1.1 404 Not Found")]
    [InlineData("broken", 500, "boom", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("teapot", 418, "short and stout", "HTTP/1.1 418 I'm a teapot")]
    public void An_error_status_is_a_protocol_error_with_the_status_line(string path, int status, string body, string error)
    {
        // The 404 case needs no prepared answer, since nothing exists at that path.
        if (status != 404)
        {
            mServer.Answer(path, status, body);
        }

        var request = Send(mServer.Url(path));

        Assert.Equal((WebRequestResult.ProtocolError, (long)status, error), (request.Result, request.ResponseCode, request.Error));
        Assert.Equal(body, request.Text);
    }

    /// <summary>
    /// The 304 case is given an empty page because HTTP allows no body with that status.
    /// </summary>
    [Theory]
    [InlineData(302)]
    [InlineData(300)]
    [InlineData(304)]
    public void A_status_outside_2xx_is_never_success_even_without_an_error_code(int status)
    {
        // A redirect without a place to go is not followed: its page is not the file.
        mServer.Answer("moved", status, status == 304 ? "" : "<html>moved</html>");

        var request = Send(mServer.Url("moved"));

        Assert.Equal((WebRequestResult.ProtocolError, (long)status), (request.Result, request.ResponseCode));
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_without_a_code()
    {
        var request = Send(TestWebServer.RefusingUrl("x.json"));

        // With no answer received, the code stays 0 and Bytes is empty rather than null.
        Assert.Equal((WebRequestResult.ConnectionError, 0L), (request.Result, request.ResponseCode));
        Assert.StartsWith("Connection refused", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void The_time_limit_counts_real_seconds_on_the_host_clock_and_ends_a_stalled_request()
    {
        mServer.Stall("slow");
        var limited = WebRequest.Get(mServer.Url("slow"));
        limited.TimeoutSeconds = 2;
        var unlimited = WebRequest.Get(mServer.Url("slow"));
        var sending = limited.SendAsync();
        _ = unlimited.SendAsync();
        // Both requests must have reached the server before the clock moves, so that the limit
        // ends a request that is really waiting for its answer. No frames run during this wait.
        Assert.True(SpinWait.SpinUntil(() => mServer.RequestCount("slow") == 2, TimeSpan.FromSeconds(30)));

        // The steps add up on the host clock: 1.9 s is still below the limit of 2 s, and 1.9 + 0.2
        // = 2.1 s is past it. RunUntil then lets the failure arrive.
        mHost.Host.Step(1.9);
        Assert.False(limited.IsDone);
        mHost.Host.Step(0.2);
        mHost.Host.RunUntil(sending);

        Assert.Equal((WebRequestResult.ConnectionError, 0L, "Request timeout: the whole request took over 2 s"), (limited.Result, limited.ResponseCode, limited.Error));
        Assert.Empty(limited.Bytes);
        // Without TimeoutSeconds there is no limit: the second request is still pending after
        // another 100 s on the host clock.
        mHost.Host.Step(100);
        Assert.False(unlimited.IsDone);
    }

    [Fact]
    public void A_body_cut_off_mid_way_is_a_connection_error_and_gives_no_bytes()
    {
        // The server stops after 4,000 of 10,000 bytes. The part that did arrive must not show up
        // in Bytes, where a caller could take it for the file.
        mServer.CutOff("big.bin", new byte[10_000], sent: 4_000);

        var request = Send(mServer.Url("big.bin"));

        Assert.Equal((WebRequestResult.ConnectionError, 0L), (request.Result, request.ResponseCode));
        Assert.Contains("The response ended prematurely", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Local_files_are_read_by_absolute_path_or_file_url(bool asUrl)
    {
        // The space, the Chinese characters and the # are escaped in the file URL (the # becomes
        // %23), so the URL case passes only if they are turned back into the real file name.
        var path = mServer.WriteFile("pack/vfs file 你好#1.json", Encoding.UTF8.GetBytes("{\"BaseVersion\":3}"));

        var request = Send(asUrl ? new Uri(path).AbsoluteUri : path);

        // A local file has no HTTP status, so the code is 0 even on success; only Result tells
        // success from failure.
        Assert.Equal((WebRequestResult.Success, 0L, (string?)null), (request.Result, request.ResponseCode, request.Error));
        Assert.Equal("{\"BaseVersion\":3}", request.Text);
    }

    [Fact]
    public void A_small_local_file_is_read_before_send_returns_so_no_frame_is_lost()
    {
        var path = mServer.WriteFile("pack/fileHash.json", Encoding.UTF8.GetBytes("{\"Files\":[]}"));

        var request = WebRequest.Get(path);
        var sent = request.SendAsync();

        // The task is complete although the host has not run a single frame since the send.
        Assert.True(sent.IsCompletedSuccessfully);
        Assert.Equal((WebRequestResult.Success, "{\"Files\":[]}"), (request.Result, request.Text));
    }

    [Fact]
    public void A_large_local_file_is_read_whole_off_the_main_thread()
    {
        // The size is 7 bytes over 1 MiB, so reading in power-of-two blocks ends with a partial
        // one. The fixed seed keeps the content the same from run to run.
        var body = new byte[1024 * 1024 + 7];
        new Random(3).NextBytes(body);
        var path = mServer.WriteFile("pack/big.bin", body);

        var request = WebRequest.Get(path);
        var sent = request.SendAsync();
        // Unlike the small file, this one is still being read when SendAsync returns, so the host
        // has to run until the task ends.
        Assert.False(sent.IsCompleted);
        mHost.Host.RunUntil(sent);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, request.Bytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_local_file_is_a_connection_error_naming_it(bool asUrl)
    {
        var path = Path.Combine(mServer.Folder, "absent", "fileHash.json");

        var request = Send(asUrl ? new Uri(path).AbsoluteUri : path);

        Assert.Equal((WebRequestResult.ConnectionError, 0L), (request.Result, request.ResponseCode));
        // The error names the plain path in both cases, even when the request was made with a file
        // URL.
        Assert.Contains(path, request.Error);
    }

    /// <summary>
    /// A relative path is refused rather than looked up from the working directory, and the refusal
    /// arrives as a result, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file.txt")]
    [InlineData("relative/fileHash.json")]
    [InlineData("")]
    public void An_address_that_is_neither_http_nor_a_file_is_a_connection_error(string url)
    {
        var request = Send(url);

        Assert.Equal((WebRequestResult.ConnectionError, $"Unsupported URL: {url}"), (request.Result, request.Error));
    }

    /// <summary>
    /// Sends a GET and runs the host until it has ended. Failures do not throw here; callers read
    /// them from the returned request. The limit of 600 s is far above what these requests need, so
    /// it only ends one that hangs.
    /// </summary>
    private WebRequest Send(string url)
    {
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = 600;
        mHost.Host.RunUntil(request.SendAsync());
        Assert.True(request.IsDone);
        return request;
    }
}
