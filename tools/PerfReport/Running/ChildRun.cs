using System.Diagnostics;

namespace Zelvo.PerfReport.Running;

/// <summary>
/// A program run to its end with its output in a log file; the lines that show progress are
/// echoed with the time since the part began.
/// </summary>
internal static class ChildRun
{
    /// <summary>What a run ended with.</summary>
    /// <param name="ExitCode">The program's exit code.</param>
    /// <param name="ErrorLines">Its standard error, and the lines of standard output that name an error, last ones last.</param>
    internal sealed record Ended(int ExitCode, IReadOnlyList<string> ErrorLines)
    {
        /// <summary>The program's own last word on what went wrong, for a row of the page.</summary>
        public string Reason =>
            ErrorLines.LastOrDefault(l => l.Length > 0 && !l.StartsWith("   at ", StringComparison.Ordinal)) is { } line
                ? $"{line.Trim()} (exit code {ExitCode})"
                : $"exit code {ExitCode}";
    }

    /// <summary>
    /// Runs <paramref name="file"/> with <paramref name="arguments"/> in <paramref name="folder"/>,
    /// writing everything it prints to <paramref name="log"/>; <paramref name="progress"/> picks the
    /// lines to echo (null: none) and may rewrite them.
    /// </summary>
    public static Ended Run(
        string file,
        IEnumerable<string> arguments,
        string folder,
        string log,
        IReadOnlyDictionary<string, string?> environment,
        Func<string, string?> progress,
        TextWriter console,
        string part)
    {
        var start = new ProcessStartInfo(file)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(log)!);
        using var writer = new StreamWriter(log) { AutoFlush = true };
        writer.WriteLine($"$ {file} {string.Join(' ', start.ArgumentList)}");
        var errors = new List<string>();
        var clock = Stopwatch.StartNew();
        var gate = new object();
        void Heard(string? line, bool isError)
        {
            if (line is null)
            {
                return;
            }

            lock (gate)
            {
                writer.WriteLine(line);
                if (isError || line.Contains("error", StringComparison.OrdinalIgnoreCase) || line.Contains("Exception:", StringComparison.Ordinal))
                {
                    errors.Add(line);
                }

                if (progress(line) is { } shown)
                {
                    console.WriteLine($"[{part} {clock.Elapsed:mm\\:ss}] {shown}");
                }
            }
        }

        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Heard(e.Data, isError: false);
        process.ErrorDataReceived += (_, e) => Heard(e.Data, isError: true);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        lock (gate)
        {
            writer.WriteLine($"exit code {process.ExitCode} after {clock.Elapsed:mm\\:ss}");
            return new Ended(process.ExitCode, errors.TakeLast(20).ToList());
        }
    }
}
