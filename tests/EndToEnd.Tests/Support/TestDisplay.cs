using System.Diagnostics;
using Zelvo.Engine.Raylib;

namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>
/// The X display the window tests draw on: the one the run was given (<c>xvfb-run -a dotnet test</c>),
/// or a private Xvfb started for this test process when there is none.
/// </summary>
internal static class TestDisplay
{
    private static readonly Lazy<string?> sProblem = new(Prepare);
    private static Process? sServer;

    /// <summary>Whether the window tests must run (CI) rather than be skipped when no display can be had.</summary>
    public static bool Required => Environment.GetEnvironmentVariable("CI") == "true";

    /// <summary>The X display name the tests use.</summary>
    public static string Name => Environment.GetEnvironmentVariable("DISPLAY") ?? "";

    /// <summary>Null when a display is ready; otherwise why there is none.</summary>
    public static string? Problem => sProblem.Value;

    private static string? Prepare()
    {
        if (!OperatingSystem.IsLinux() || DesktopDisplay.IsAvailable(out _))
        {
            return null;
        }

        if (FindOnPath("Xvfb") is not { } xvfb)
        {
            return "No X display and xvfb-run is missing: install the xvfb package, or run the tests with `xvfb-run -a dotnet test`.";
        }

        return StartServer(xvfb);
    }

    // Xvfb picks a free display number and writes it to the pipe given by -displayfd.
    private static string? StartServer(string xvfb)
    {
        var start = new ProcessStartInfo(xvfb)
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            return "Xvfb did not start (it printed no display number).";
        }

        sServer = server;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopServer();
        var display = ":" + number.Trim();

        // The window library reads the native environment.
        NativeEnvironment.Apply("DISPLAY", display);
        return DesktopDisplay.IsAvailable(out var reason) ? null : reason;
    }

    private static void StopServer()
    {
        if (sServer is { HasExited: false } server)
        {
            server.Kill();
            server.WaitForExit(2000);
        }
    }

    private static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, program);
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
