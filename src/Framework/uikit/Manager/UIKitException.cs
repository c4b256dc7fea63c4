namespace Zelvo.Exceptions;

/// <summary>The error of the UI kit: what went wrong, and the message saying where.</summary>
public class UIKitException : Exception
{
    /// <summary>An error of kind <paramref name="error"/>, caused by <paramref name="innerException"/> when given.</summary>
    public UIKitException(ErrorType error, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Error = error;
    }

    /// <summary>The kinds of UI kit errors.</summary>
    public enum ErrorType
    {
        /// <summary>A controller class names neither a UI name nor a UI path.</summary>
        UINameOrPathInvalid = 0,

        /// <summary>A UI name is not in the current UI group.</summary>
        UINameInvalid = 1,

        /// <summary>A UI is opened by name only and there is no current UI group.</summary>
        UIGroupInvalid = 2,

        /// <summary>The VFS refuses the UI's path.</summary>
        UIPathInvalid = 3,

        /// <summary>The VFS has no file at the UI's path.</summary>
        UIFileNotFound = 4,

        /// <summary>The loaded template has no <c>UIEntity</c> on its root.</summary>
        UIEntityInvalid = 5,

        /// <summary>A UI that allows one instance only is open already.</summary>
        UIAlreadyLoaded = 6,

        /// <summary>The given controller type does not derive from <c>UIController</c>.</summary>
        UIControllerInvalid = 7,
    }

    /// <summary>What went wrong.</summary>
    public ErrorType Error { get; }
}
