/*
 * Runs XWeb's text request and file download against a local server and checks the result, the
 * kind of failure and what is left on disk. A test first sets how the server treats a path, then
 * starts the request and lets the host run until the task ends. Failures surface as XWebException:
 * an error status becomes HttpError with that status, a missing or broken answer becomes
 * NetworkError. The download tests also guard the rule that a file at the target path is either
 * complete or absent.
 */
using System.Net;
using System.Text;
using Zelvo.Exceptions;
using Zelvo.TestSupport;

namespace Zelvo.Tests.Vfs.Web;

public sealed class XWebTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the root folder, the server's
    /// files and its request counts start fresh every time.
    /// </summary>
    private readonly FrameworkFixture mFx = new();
    private readonly TestWebServer mServer = new();

    public void Dispose()
    {
        mServer.Dispose();
        mFx.Dispose();
    }

    [Fact]
    public void GetText_gives_the_body_as_text()
    {
        mServer.WriteFile("md5/android", Encoding.UTF8.GetBytes("0123456789abcdef0123456789abcdef"));

        var text = mFx.Host.RunUntil(XWeb.GetText(new Uri(mServer.Url("md5/android"))));

        Assert.Equal("0123456789abcdef0123456789abcdef", text);
    }

    /// <summary>
    /// The message ends with the status line, not with the body: "nope" must not show up in it.
    /// </summary>
    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void GetText_on_an_error_status_fails_as_an_http_error(int status, string statusLine)
    {
        mServer.Answer("md5/android", status, "nope");
        var uri = new Uri(mServer.Url("md5/android"));

        var error = Assert.Throws<XWebException>(() => mFx.Host.RunUntil(XWeb.GetText(uri)));

        Assert.Equal((XWebException.ErrorType.HttpError, (HttpStatusCode)status), (error.ErrType, error.Http_StatusCode));
        Assert.Equal("GET Text HTTP Error, uri:" + uri + "  err:" + statusLine, error.Message);
    }

    /// <summary>
    /// Two ways to get no usable answer: a refused connection, and a body that breaks off after 100
    /// of 5,000 bytes.
    /// </summary>
    [Fact]
    public void GetText_without_a_usable_answer_fails_as_a_network_error()
    {
        var refused = new Uri(TestWebServer.RefusingUrl("md5/android"));
        mServer.CutOff("cut", new byte[5_000], sent: 100);
        var cut = new Uri(mServer.Url("cut"));

        var noServer = Assert.Throws<XWebException>(() => mFx.Host.RunUntil(XWeb.GetText(refused)));
        var cutOff = Assert.Throws<XWebException>(() => mFx.Host.RunUntil(XWeb.GetText(cut)));

        // Without an answer there is no status, so the status code stays 0.
        Assert.Equal((XWebException.ErrorType.NetworkError, (HttpStatusCode)0), (noServer.ErrType, noServer.Http_StatusCode));
        Assert.StartsWith("GET Text Network Error, uri:" + refused + "  err:Connection refused", noServer.Message);
        Assert.Equal(XWebException.ErrorType.NetworkError, cutOff.ErrType);
        Assert.StartsWith("GET Text Network Error, uri:" + cut + "  err:", cutOff.Message);
    }

    /// <summary>
    /// A request that is never answered stays pending, so a caller that needs a limit has to set
    /// one itself.
    /// </summary>
    [Fact]
    public void GetText_has_no_time_limit()
    {
        mServer.Stall("slow");

        var text = XWeb.GetText(new Uri(mServer.Url("slow")));
        mFx.Host.RunUntil(mServer.Requested("slow"));
        // 120 frames of 1 second each, that is two minutes of host time.
        mFx.Host.Step(120, 1.0);

        Assert.False(text.IsCompleted);
    }

    [Fact]
    public void DownloadFileIfNotExist_with_a_file_in_place_sends_nothing()
    {
        var local = Path.Combine(mFx.Root, "a.xab");
        File.WriteAllText(local, "mine");

        // The address refuses connections, so any request would fail; success therefore shows that
        // none was sent.
        var download = XWeb.DownloadFileIfNotExist(new Uri(TestWebServer.RefusingUrl("a.xab")), local);

        // Already complete before the host has stepped a frame.
        Assert.True(download.IsCompletedSuccessfully);
        Assert.Equal(local, mFx.Host.RunUntil(download));
        Assert.Equal("mine", File.ReadAllText(local));
    }

    [Fact]
    public void DownloadFileIfNotExist_writes_the_body_and_leaves_no_temporary_file()
    {
        var body = Encoding.UTF8.GetBytes("bundle bytes");
        mServer.WriteFile("assets/a.xab", body);
        var local = Path.Combine(mFx.Root, "cache", "a.xab");
        // The test creates the target folder itself and does not rely on the download to do so.
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);

        var path = mFx.Host.RunUntil(XWeb.DownloadFileIfNotExist(new Uri(mServer.Url("assets/a.xab")), local));

        Assert.Equal(local, path);
        Assert.Equal(body, File.ReadAllBytes(local));
        // The target is the only file in its folder, so nothing temporary stays beside it.
        Assert.Equal([local], Directory.GetFiles(Path.GetDirectoryName(local)!));
        Assert.Equal(1, mServer.RequestCount("assets/a.xab"));
    }

    /// <summary>
    /// The target can appear between the first check and the end of the request; the file already
    /// there wins and the downloaded bytes are dropped.
    /// </summary>
    [Fact]
    public void DownloadFileIfNotExist_keeps_a_file_that_appeared_while_the_request_ran()
    {
        mServer.WriteFile("assets/a.xab", Encoding.UTF8.GetBytes("from the server"));
        mServer.Hold("assets/a.xab");
        var local = Path.Combine(mFx.Root, "a.xab");

        var download = XWeb.DownloadFileIfNotExist(new Uri(mServer.Url("assets/a.xab")), local);
        // The order matters: the request must have reached the server before the file is written,
        // or the first check would find the file and send nothing. Hold keeps the answer back
        // until Release.
        mFx.Host.RunUntil(mServer.Requested("assets/a.xab"));
        File.WriteAllText(local, "written meanwhile");
        mServer.Release("assets/a.xab");

        Assert.Equal(local, mFx.Host.RunUntil(download));
        Assert.Equal("written meanwhile", File.ReadAllText(local));
        Assert.Equal([local], Directory.GetFiles(mFx.Root));
    }

    /// <summary>
    /// Covers a 404 and a body cut after 4,000 of 10,000 bytes. A partial file left at the target
    /// would be taken for a finished one by the next call, which sends nothing when a file exists.
    /// </summary>
    [Fact]
    public void DownloadFileIfNotExist_writes_nothing_when_the_request_fails()
    {
        mServer.CutOff("assets/cut.xab", new byte[10_000], sent: 4_000);
        var missing = new Uri(mServer.Url("assets/missing.xab"));
        var cut = new Uri(mServer.Url("assets/cut.xab"));
        var folder = Path.Combine(mFx.Root, "cache");
        Directory.CreateDirectory(folder);

        var notFound = Assert.Throws<XWebException>(() => mFx.Host.RunUntil(XWeb.DownloadFileIfNotExist(missing, Path.Combine(folder, "missing.xab"))));
        var cutOff = Assert.Throws<XWebException>(() => mFx.Host.RunUntil(XWeb.DownloadFileIfNotExist(cut, Path.Combine(folder, "cut.xab"))));

        Assert.Equal((XWebException.ErrorType.HttpError, HttpStatusCode.NotFound), (notFound.ErrType, notFound.Http_StatusCode));
        Assert.Equal("Download File HTTP Error, uri:" + missing + "  err:HTTP/1.1 404 Not Found", notFound.Message);
        Assert.Equal(XWebException.ErrorType.NetworkError, cutOff.ErrType);
        Assert.StartsWith("Download File Network Error, uri:" + cut + "  err:", cutOff.Message);
        // Looks at every entry in the folder, so a leftover under a temporary name fails the test
        // too.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    /// <summary>
    /// The constructor chosen decides the kind: a message alone gives Unknow, a status implies
    /// HttpError (here 502), and an explicit kind leaves the status at 0.
    /// </summary>
    [Fact]
    public void The_constructors_set_kind_and_status()
    {
        Assert.Equal((XWebException.ErrorType.Unknow, (HttpStatusCode)0), Kind(new XWebException("m")));
        Assert.Equal((XWebException.ErrorType.HttpError, HttpStatusCode.BadGateway), Kind(new XWebException("m", HttpStatusCode.BadGateway)));
        Assert.Equal((XWebException.ErrorType.NetworkError, (HttpStatusCode)0), Kind(new XWebException("m", XWebException.ErrorType.NetworkError)));
        Assert.IsAssignableFrom<ApplicationException>(new XWebException("m"));

        static (XWebException.ErrorType, HttpStatusCode) Kind(XWebException e) => (e.ErrType, e.Http_StatusCode);
    }
}
