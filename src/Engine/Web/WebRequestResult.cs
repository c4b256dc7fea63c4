namespace Zelvo.Engine.Web;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>A complete answer with a success status (or a local file read in full).</summary>
    Success,

    /// <summary>No usable answer: the connection failed, the body was cut off, the time limit passed, or the file could not be read.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError,
}
