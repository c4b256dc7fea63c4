namespace Zelvo.Bundler;

/// <summary>The bundler's executable.</summary>
public static class Program
{
    /// <summary>Runs the bundler with the process's command line; returns the exit code.</summary>
    public static int Main(string[] args) => BundlerCommand.Run(args, Console.Out, Console.Error);
}
