namespace Zelvo.Bundler;

/// <summary>A build failure whose message is the one-line reason the bundler prints.</summary>
internal sealed class BundlerException : Exception
{
    /// <summary>The findings printed one a line before the message; empty for a one-line failure.</summary>
    public IReadOnlyList<string> Errors { get; } = [];

    public BundlerException(string message)
        : base(message)
    {
    }

    /// <summary>A failure of several findings, each a line of its own.</summary>
    public BundlerException(string message, IReadOnlyList<string> errors)
        : base(message) => Errors = errors;

    public BundlerException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
