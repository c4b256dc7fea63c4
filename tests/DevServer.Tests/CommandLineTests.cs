/*
 * Starts the built server as a separate process and judges it by exit code and console output
 * alone. Start launches DevServer.dll through dotnet with both output streams redirected. The
 * option cases read until the process ends by itself, while the Ctrl+C case must first see the
 * listening line, then interrupt the process and read the rest.
 */
using System.Diagnostics;

namespace Miravel.DevServer.Tests;

/// <summary>The dev server as a developer starts it: help, a bad option, a start that says where it listens, Ctrl+C.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--help", 0, "Usage: dotnet run --project tools/DevServer")]
    [InlineData("--port nine", 2, "unknown or incomplete option '--port'")]
    public async Task OptionsAreCheckedAndDocumented(string arguments, int exitCode, string says)
    {
        using var process = Start(arguments.Split(' '));
        var output = await process.StandardOutput.ReadToEndAsync() + await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(exitCode, process.ExitCode);
        Assert.Contains(says, output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AStartSaysWhereItListensAndCtrlCStopsIt()
    {
        // The interrupt below is sent with the Unix kill command, so the test ends here on
        // Windows.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var folder = Directory.CreateTempSubdirectory("miravel-devserver-").FullName;
        try
        {
            // Port 0 lets the system pick a free port, which is why the checks match the address
            // only up to the colon.
            using var process = Start(["--data", folder, "--port", "0"]);
            var lines = new List<string>();
            string? line;
            // Each line gets its own 30 seconds. Interrupting before the listening line could hit
            // the process while it is still starting; a null line means it ended early, and the
            // assertions below then report it.
            while ((line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30))) is not null)
            {
                lines.Add(line);
                if (line.Contains("listening on http://127.0.0.1:", StringComparison.Ordinal))
                {
                    break;
                }
            }

            // SIGINT is the signal a terminal sends for Ctrl+C.
            using (var interrupt = Process.Start("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await interrupt.WaitForExitAsync();
            }

            // Dropping empty entries removes the piece after the final newline, so the last
            // element is the last line printed.
            lines.AddRange((await process.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Equal(0, process.ExitCode);
            Assert.Contains(lines, l => l.Contains($"Wrote new random keys to {Path.Combine(folder, "devserver.json")}", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("listening on http://127.0.0.1:", StringComparison.Ordinal));
            Assert.Equal("Stopped.", lines[^1]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Process Start(string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The server's DLL is expected beside the test assembly. ArgumentList passes each argument
        // whole, so a folder path with spaces needs no quoting.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DevServer.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start)!;
    }
}
