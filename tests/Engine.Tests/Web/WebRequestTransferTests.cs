/*
 * Fetches one random body from nginx under two paths: /slow/, where the rate is limited so that a
 * transfer can be watched or halted midway, and /fast/, where it is not. The constructor writes
 * both files before each test, and the tests compare what arrived with mBody. Where the request
 * itself matters, they read back from nginx the headers it received.
 */
using System.Security.Cryptography;
using Zelvo.Engine.Web;
using Zelvo.TestSupport;

namespace Zelvo.Engine.Tests.Web;

/// <summary>Stall limits, downloads to a file, resumes and conditional requests against a real nginx.</summary>
public sealed class WebRequestTransferTests : IDisposable
{
    private const int BodyLength = 150_000;

    private readonly TestHost mHost = new();
    /// <summary>
    /// At 50k (51,200 bytes) a second the 150,000 bytes take about 2.9 s. The single 8k output
    /// buffer keeps the pieces small, so data keeps arriving at short intervals instead of in rare
    /// bursts.
    /// </summary>
    private readonly NginxServer mNginx = new("location /slow/ { limit_rate 50k; output_buffers 1 8k; }");
    private readonly byte[] mBody = RandomNumberGenerator.GetBytes(BodyLength);

    public WebRequestTransferTests()
    {
        mNginx.WriteFile("slow/big.bin", mBody);
        mNginx.WriteFile("fast/big.bin", mBody);
    }

    public void Dispose()
    {
        mNginx.Dispose();
        mHost.Dispose();
    }

    [Fact]
    public void A_slow_body_that_keeps_moving_outlasts_the_stall_limit_and_completes()
    {
        var request = WebRequest.Get(mNginx.Url("slow/big.bin"));
        request.StallTimeoutSeconds = 1;

        mHost.Host.RunUntil(request.SendAsync());

        // About three seconds at the rate limit: a whole-request limit of one second could never pass.
        Assert.Equal((WebRequestResult.Success, (string?)null), (request.Result, request.Error));
        Assert.Equal(mBody, request.Bytes);
        Assert.Equal(BodyLength, request.ContentLength);
    }

    [Fact]
    public void A_transfer_that_stops_moving_fails_naming_the_stall()
    {
        var request = WebRequest.Get(mNginx.Url("slow/big.bin"));
        request.StallTimeoutSeconds = 1;
        var sending = request.SendAsync();
        // The wait runs on a pool thread while the host keeps running frames. Pausing only after
        // the first bytes makes this a stall in mid-body, not a server that never answered.
        mHost.Host.RunUntil(Task.Run(() => SpinWait.SpinUntil(() => request.BytesReceived > 0, TimeSpan.FromSeconds(20))));
        mNginx.Pause();
        try
        {
            mHost.Host.RunUntil(sending);
        }
        finally
        {
            // Resumed even if the run throws, so the server is not left paused when it is
            // disposed.
            mNginx.Resume();
        }

        Assert.Equal((WebRequestResult.ConnectionError, 0L, "Request timeout: no progress for 1 s"), (request.Result, request.ResponseCode, request.Error));
    }

    [Fact]
    public void A_download_to_a_file_resumes_with_a_range_and_appends_the_rest()
    {
        var file = Path.Combine(mNginx.Folder, "..", "download", "big.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The file already holds the true first 40,000 bytes, so the comparison at the end holds
        // only if the other 110,000 are appended at the right place.
        File.WriteAllBytes(file, mBody[..40_000]);
        var request = WebRequest.Get(mNginx.Url("fast/big.bin"));
        request.DownloadPath = file;
        request.ResumeFrom = 40_000;

        mHost.Host.RunUntil(request.SendAsync());

        // BytesReceived includes the part that was already there: it must be 150,000, and 150,000
        // - 40,000 = 110,000 on both sides.
        Assert.Equal((WebRequestResult.Success, 206L, BodyLength - 40_000L), (request.Result, request.ResponseCode, request.BytesReceived - 40_000));
        Assert.Equal(mBody, File.ReadAllBytes(file));
        Assert.Equal("bytes=40000-", mNginx.RequestsFor("fast/big.bin").Single().Range);
    }

    [Fact]
    public void An_unchanged_file_asked_for_with_its_etag_answers_304_without_a_body()
    {
        var first = WebRequest.Get(mNginx.Url("fast/big.bin"));
        mHost.Host.RunUntil(first.SendAsync());
        var etag = first.GetResponseHeader("ETag");
        Assert.False(string.IsNullOrEmpty(etag));

        var again = WebRequest.Get(mNginx.Url("fast/big.bin"));
        again.SetRequestHeader("If-None-Match", etag!);
        mHost.Host.RunUntil(again.SendAsync());

        // Not modified counts as a ProtocolError, so a caller making conditional requests has to
        // look at the code to tell 304 from a failure.
        Assert.Equal((WebRequestResult.ProtocolError, 304L, 0), (again.Result, again.ResponseCode, again.Bytes.Length));
        Assert.Equal(etag, mNginx.RequestsFor("fast/big.bin")[1].IfNoneMatch);
    }
}
