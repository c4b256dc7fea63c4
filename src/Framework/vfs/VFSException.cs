using Zelvo.VFSKit;

namespace Zelvo.Exceptions;

/// <summary>The error of every VFS operation: what went wrong, and the parsed asset path or web status when known.</summary>
public class VFSException : ApplicationException
{
    private AssetParseInfo mParseInfo;

    /// <summary>An error of kind <see cref="VFSErrorType.Unknow"/>.</summary>
    public VFSException(string message)
        : this(message, VFSErrorType.Unknow)
    {
    }

    /// <summary>An error of kind <paramref name="errorType"/>.</summary>
    public VFSException(string message, VFSErrorType errorType)
        : base(message)
    {
        ErrorType = errorType;
    }

    /// <summary>An error of kind <paramref name="errorType"/> caused by <paramref name="innerException"/>.</summary>
    public VFSException(string message, VFSErrorType errorType, Exception innerException)
        : base(message, innerException)
    {
        ErrorType = errorType;
    }

    /// <summary>An error of kind <paramref name="errorType"/> about the parsed path <paramref name="ParseInfo"/>.</summary>
    public VFSException(string message, AssetParseInfo ParseInfo, VFSErrorType errorType)
        : this(message, errorType)
    {
        SetParseInfo(ParseInfo);
    }

    /// <summary>A web error of kind <paramref name="errorType"/> with its HTTP status, about the parsed path <paramref name="ParseInfo"/>.</summary>
    public VFSException(string message, VFSErrorType errorType, int httpsStatusCode, AssetParseInfo ParseInfo)
        : this(message, errorType, httpsStatusCode)
    {
        SetParseInfo(ParseInfo);
    }

    /// <summary>A web error of kind <paramref name="errorType"/> with its HTTP status.</summary>
    public VFSException(string message, VFSErrorType errorType, int httpsStatusCode)
        : this(message, errorType)
    {
        HttpStatusCode = httpsStatusCode;
    }

    /// <summary>The kinds of VFS errors.</summary>
    public enum VFSErrorType
    {
        /// <summary>Not known; the VFS raises none.</summary>
        Unknow = 0,

        /// <summary>The asset path is refused by the VFS rules.</summary>
        PathNotValid = 1,

        /// <summary>The bundle file is in neither local VFS root.</summary>
        FileNotExist = 2,

        /// <summary>The VFS raises none: timed-out web requests end as <see cref="NetworkError"/>.</summary>
        Timeout = 3,

        /// <summary>A web request ended with an HTTP error status.</summary>
        HttpError = 4,

        /// <summary>A web request failed below HTTP or timed out.</summary>
        NetworkError = 5,

        /// <summary>The downloaded main manifest does not match its MD5.</summary>
        HashMismatch = 6,

        /// <summary>A web load was asked for while the web VFS is off.</summary>
        WebVFS_NotEnable = 7,

        /// <summary>The web VFS failed to initialise during start-up (handed to the init-exception listeners).</summary>
        WebVFS_InitFailed = 8,

        /// <summary>The bundle holding the asset could not be opened (not a bundle, or an encryption the VFS does not open).</summary>
        AssetBundleOpenFailed = 9,
    }

    /// <summary>What went wrong.</summary>
    public VFSErrorType ErrorType { get; }

    /// <summary>The path as the caller gave it, from the parse record; null when the exception carries no record.</summary>
    public string? LoadPath => mParseInfo.LoadPath;

    /// <summary>The parse record of the path that failed; empty when not known.</summary>
    public AssetParseInfo ParseInfo => mParseInfo;

    /// <summary>The web response code when a web request failed; 0 otherwise.</summary>
    public int HttpStatusCode { get; }

    /// <summary>Adds a process-wide listener for web VFS failures during start-up; listeners are never removed.</summary>
    public static void OnInitException(Action<VFSException> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ProcessScope.I.VFSInitExceptionListeners.Add(callback);
    }

    /// <summary>Calls every init-exception listener with <paramref name="exception"/>, in the order they were added.</summary>
    public static void CallInitException(VFSException exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        foreach (var listener in ProcessScope.I.VFSInitExceptionListeners.ToArray())
        {
            listener(exception);
        }
    }

    /// <summary>Replaces the parse record; returns this exception, to be raised again.</summary>
    public VFSException SetParseInfo(AssetParseInfo ParseInfo)
    {
        mParseInfo = ParseInfo;
        return this;
    }
}
