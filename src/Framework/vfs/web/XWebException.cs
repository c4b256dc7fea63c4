using System.Net;

namespace Zelvo.Exceptions;

/// <summary>The error of the web helpers (<see cref="XWeb"/>): what failed, and the response status when there was one.</summary>
public class XWebException : ApplicationException
{
    /// <summary>What failed.</summary>
    public enum ErrorType
    {
        /// <summary>Not classified.</summary>
        Unknow = 0,

        /// <summary>The server answered with an HTTP error status.</summary>
        HttpError = 1,

        /// <summary>No usable answer: connection, name resolution or transfer failure.</summary>
        NetworkError = 2,
    }

    /// <summary>An unclassified error without a status.</summary>
    public XWebException(string message)
        : this(message, ErrorType.Unknow)
    {
    }

    /// <summary>An HTTP error with the response status.</summary>
    public XWebException(string message, HttpStatusCode statusCode)
        : this(message, ErrorType.HttpError, statusCode)
    {
    }

    /// <summary>An error of the given kind; <paramref name="statusCode"/> is 0 when no answer came.</summary>
    public XWebException(string message, ErrorType errType, HttpStatusCode statusCode = 0)
        : base(message)
    {
        ErrType = errType;
        Http_StatusCode = statusCode;
    }

    /// <summary>What failed.</summary>
    public ErrorType ErrType { get; private set; }

    /// <summary>The response status; 0 when there was none.</summary>
    public HttpStatusCode Http_StatusCode { get; private set; }
}
