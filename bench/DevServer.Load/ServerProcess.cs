/*
 * Runs the server as a child process and learns how to reach it: StartAsync writes a settings
 * file, waits for the output line that names the port, then reads the keys back from the same
 * file. Output callbacks feed a locked list through Heard, which also completes the wait for the
 * port. Clients and statistics calls need the port and keys, so they come after StartAsync.
 * InterruptAsync attempts an orderly stop, and DisposeAsync ends whatever is still running before
 * removing the folder.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Nakama;

namespace Miravel.DevServer.Load;

/// <summary>The dev server started from its build as a child process on a free port, over a fresh data folder.</summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process mProcess;
    /// <summary>
    /// Appended by the output and error callbacks, which can run at once, so every access holds its
    /// lock.
    /// </summary>
    private readonly List<string> mOutput = [];

    private ServerProcess(Process process, string folder)
    {
        mProcess = process;
        Folder = folder;
    }

    public string Folder { get; }

    public int Port { get; private set; }

    public string ServerKey { get; private set; } = "";

    public string HttpKey { get; private set; } = "";

    public IReadOnlyList<string> Output
    {
        get
        {
            lock (mOutput)
            {
                // A copy, so callers can enumerate it while further lines arrive.
                return mOutput.ToList();
            }
        }
    }

    /// <summary>Starts it with the matchmaker interval written into a new settings file.</summary>
    public static async Task<ServerProcess> StartAsync(double intervalSeconds, CancellationToken ct)
    {
        var folder = Directory.CreateTempSubdirectory("miravel-devserver-load-").FullName;
        // Port 0 lets the system pick a free port; the real one is known only from the server's
        // output.
        await File.WriteAllTextAsync(Path.Combine(folder, "devserver.json"),
            new JsonObject { ["port"] = 0, ["matchmaker_interval_sec"] = intervalSeconds }.ToJsonString(), ct);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DevServer.dll"));
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(folder);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the dev server");
        var server = new ServerProcess(process, folder);
        // Asynchronous continuations keep the rest of StartAsync off the thread that delivers
        // output lines.
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Handlers are attached before reading begins so no line is lost. Only standard output can
        // announce the port.
        process.OutputDataReceived += (_, e) => server.Heard(e.Data, listening);
        process.ErrorDataReceived += (_, e) => server.Heard(e.Data, null);
        process.BeginOutputReadLine();
        // Both streams must be drained, or the child would block once a pipe filled up.
        process.BeginErrorReadLine();
        server.Port = await listening.Task.WaitAsync(TimeSpan.FromSeconds(30), ct);
        // Read only after the listening line: the file written above held no keys, so the server
        // must have added them by then.
        var settings = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(folder, "devserver.json"), ct))!;
        server.ServerKey = settings["server_key"]!.GetValue<string>();
        server.HttpKey = settings["http_key"]!.GetValue<string>();
        return server;
    }

    public Client NewClient() => new("http", "127.0.0.1", Port, ServerKey) { Timeout = 30 };

    /// <summary>The server's "devserver.stats" answer.</summary>
    public async Task<ServerStats> StatsAsync(Client client)
    {
        // Authorised by the HTTP key, so the client needs no session.
        var answer = await client.RpcAsync(HttpKey, "devserver.stats");
        return JsonSerializer.Deserialize<ServerStats>(answer.Payload, ServerStats.Options)!;
    }

    /// <summary>Stops it as Ctrl+C would; the exit code, or null when it had to be killed.</summary>
    public async Task<int?> InterruptAsync()
    {
        // Windows has no such signal to send through kill, so there the process is killed outright
        // and the result is null.
        if (OperatingSystem.IsWindows() || !await SendInterruptAsync(mProcess.Id))
        {
            mProcess.Kill();
            return null;
        }

        try
        {
            // Also waits for the redirected output to end, so the server's last lines are in
            // Output when this returns.
            await mProcess.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(15));
            return mProcess.ExitCode;
        }
        catch (TimeoutException)
        {
            mProcess.Kill();
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!mProcess.HasExited)
        {
            mProcess.Kill();
            // The process must be gone before its data folder is deleted, as it could still hold
            // or create files there.
            await mProcess.WaitForExitAsync();
        }

        mProcess.Dispose();
        Directory.Delete(Folder, recursive: true);
    }

    private void Heard(string? line, TaskCompletionSource<int>? listening)
    {
        if (line is null)
        {
            // A null line marks the end of the stream.
            return;
        }

        lock (mOutput)
        {
            mOutput.Add(line);
        }

        if (listening is not null && ListeningLine().Match(line) is { Success: true } found)
        {
            // Later matching lines change nothing, since only the first result is kept.
            listening.TrySetResult(int.Parse(found.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private static async Task<bool> SendInterruptAsync(int pid)
    {
        using var kill = Process.Start("kill", ["-INT", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        await kill.WaitForExitAsync();
        // Reports only that the signal was sent, not that the server has stopped.
        return kill.ExitCode == 0;
    }

    /// <summary>
    /// The group captures the port's digits.
    /// </summary>
    [GeneratedRegex(@"listening on http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex ListeningLine();
}
