/*
 * Checks the state VFSException exposes after each constructor and after SetParseInfo, and the
 * order in which init listeners run.
 */
using Zelvo.Exceptions;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Vfs;

public sealed class VFSExceptionTests
{
    [Fact]
    public void Constructors_set_kind_status_and_parse_record()
    {
        var info = new AssetParseInfo { LoadPath = "Assets/Game/a.txt" };

        var plain = new VFSException("m");
        var web = new VFSException("m", VFSException.VFSErrorType.HttpError, 404);
        var parsed = new VFSException("m", VFSException.VFSErrorType.HttpError, 500, info);

        Assert.IsAssignableFrom<ApplicationException>(plain);
        Assert.Equal((VFSException.VFSErrorType.Unknow, 0, null), (plain.ErrorType, plain.HttpStatusCode, plain.LoadPath));
        Assert.Equal((VFSException.VFSErrorType.HttpError, 404, null), (web.ErrorType, web.HttpStatusCode, web.LoadPath));
        Assert.Equal((500, "Assets/Game/a.txt"), (parsed.HttpStatusCode, parsed.LoadPath));
        // SetParseInfo returns the instance it was called on, so the LoadPath that was null above
        // is now filled in on web itself.
        Assert.Same(web, web.SetParseInfo(info));
        Assert.Equal("Assets/Game/a.txt", web.LoadPath);
    }

    [Fact]
    public void Init_exception_listeners_are_called_in_the_order_added()
    {
        var marker = new VFSException("init", VFSException.VFSErrorType.WebVFS_InitFailed);
        var calls = new List<string>();
        // Registration is static, so these listeners can also hear init exceptions raised
        // elsewhere. Comparing with marker by reference tags such calls "other", and the assertion
        // drops them before checking the order.
        VFSException.OnInitException(e => calls.Add(ReferenceEquals(e, marker) ? "first" : "other"));
        VFSException.OnInitException(e => calls.Add(ReferenceEquals(e, marker) ? "second" : "other"));

        VFSException.CallInitException(marker);

        Assert.Equal(["first", "second"], calls.Where(c => c != "other"));
    }
}
