namespace Zelvo.Bundler;

/// <summary>A build failure whose message is the one-line reason the bundler prints.</summary>
internal sealed class BundlerException : Exception
{
    public BundlerException(string message)
        : base(message)
    {
    }

    public BundlerException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
