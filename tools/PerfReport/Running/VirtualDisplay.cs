using System.Diagnostics;

namespace Zelvo.PerfReport.Running;

/// <summary>
/// The X display the window-opening parts run on: the one in DISPLAY, or an Xvfb server this
/// program starts on a free display number and stops when disposed.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? mServer;

    private VirtualDisplay(string? name, Process? server, string? problem)
    {
        Name = name;
        mServer = server;
        Problem = problem;
    }

    /// <summary>The display's name (":99"); null when there is none.</summary>
    public string? Name { get; }

    /// <summary>Why there is no display; null when there is one.</summary>
    public string? Problem { get; }

    /// <summary>Whether this program started the display's server.</summary>
    public bool IsOwn => mServer is not null;

    /// <summary>The display in DISPLAY, else a new Xvfb server; a display with a problem when neither can be had.</summary>
    public static VirtualDisplay Find(TextWriter console)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
        {
            return new VirtualDisplay(existing, null, null);
        }

        for (var number = 90; number < 200; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            Process server;
            try
            {
                server = Process.Start(new ProcessStartInfo("Xvfb")
                {
                    ArgumentList = { $":{number}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" },
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return new VirtualDisplay(null, null, "no display: DISPLAY is not set and Xvfb is not installed");
            }

            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            while (!server.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}") && clock.Elapsed < TimeSpan.FromSeconds(15))
            {
                server.WaitForExit(50);
            }

            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                console.WriteLine($"No display: started Xvfb on :{number} (process {server.Id}).");
                return new VirtualDisplay($":{number}", server, null);
            }

            // Another server took the number meanwhile, or this one could not start: try the next.
            if (!server.HasExited)
            {
                server.Kill();
            }

            server.Dispose();
        }

        return new VirtualDisplay(null, null, "no display: DISPLAY is not set and no Xvfb server could be started");
    }

    public void Dispose()
    {
        if (mServer is null)
        {
            return;
        }

        if (!mServer.HasExited)
        {
            mServer.Kill();
            mServer.WaitForExit();
        }

        mServer.Dispose();
    }
}
