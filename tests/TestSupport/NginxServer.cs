using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Zelvo.TestSupport;

/// <summary>
/// A real static file server for one test: Debian's nginx on 127.0.0.1 (a free port), serving the
/// files of its own folder the way a studio's CDN would, with a configuration generated here. Its
/// prefix, temporary folders, pid file and logs all live under the test folder; it never runs as
/// root (under root it is started as "nobody"), and it is stopped by its process id.
/// </summary>
/// <remarks>
/// nginx runs as one process (no master and workers), so its process id is the whole server:
/// <see cref="Pause"/> makes every transfer stall, <see cref="Kill"/> cuts every connection, and
/// <see cref="Start"/> brings it back on the same port over the same files. The access log records
/// each request's method, path, status, body bytes and "Range" header (<see cref="Requests()"/>).
/// Extra configuration (inside the server block) comes in through the constructor, for soft-404
/// pages, unfollowed redirects and rate limits.
/// </remarks>
public sealed class NginxServer : IDisposable
{
    private const string Executable = "/usr/sbin/nginx";
    private const int SigKill = 9;
    private const int SigTerm = 15;
    private const int SigCont = 18;
    private const int SigStop = 19;

    private readonly string mPrefix;
    private readonly string mConfig;
    private Process? mProcess;

    /// <param name="serverBlock">nginx directives added inside the server block (locations and such).</param>
    public NginxServer(string serverBlock = "")
    {
        if (!File.Exists(Executable))
        {
            throw new InvalidOperationException($"{Executable} is missing: install Debian's nginx-light (.ci/run does).");
        }

        mPrefix = Directory.CreateTempSubdirectory("zelvo-nginx-").FullName;
        Folder = Path.Combine(mPrefix, "www");
        foreach (var folder in new[] { Folder, Path.Combine(mPrefix, "logs"), Path.Combine(mPrefix, "temp") })
        {
            Directory.CreateDirectory(folder);
        }

        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}/";
        mConfig = Path.Combine(mPrefix, "nginx.conf");
        File.WriteAllText(mConfig, Configuration(serverBlock));
        if (OperatingSystem.IsLinux() && RunsAsRoot)
        {
            // "nobody" must reach the prefix, write its logs and temp files, and read what tests publish.
            foreach (var folder in Directory.GetDirectories(mPrefix, "*", SearchOption.AllDirectories).Append(mPrefix))
            {
                File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
            }
        }

        Start();
    }

    /// <summary>The folder whose files are served (the server's root).</summary>
    public string Folder { get; }

    /// <summary>The port it listens on, the same across restarts.</summary>
    public int Port { get; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl { get; }

    /// <summary>The running server's process id; null while stopped.</summary>
    public int? ProcessId => mProcess is { HasExited: false } ? mProcess.Id : null;

    /// <summary>The access log file.</summary>
    public string AccessLogPath => Path.Combine(mPrefix, "logs", "access.log");

    private static bool RunsAsRoot => Environment.UserName == "root";

    /// <summary>The full URL of <paramref name="path"/> (given without the leading slash).</summary>
    public string Url(string path) => BaseUrl + path;

    /// <summary>Writes a file to serve at <paramref name="path"/> and returns its full local path.</summary>
    public string WriteFile(string path, byte[] content)
    {
        var file = Path.Combine(Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        return file;
    }

    /// <summary>Starts nginx (again) and waits until it accepts connections.</summary>
    public void Start()
    {
        if (ProcessId is not null)
        {
            return;
        }

        var info = RunsAsRoot
            ? new ProcessStartInfo("/usr/bin/setpriv", ["--reuid=nobody", "--regid=nogroup", "--clear-groups", Executable, "-p", mPrefix + "/", "-c", mConfig, "-e", Path.Combine(mPrefix, "logs", "error.log")])
            : new ProcessStartInfo(Executable, ["-p", mPrefix + "/", "-c", mConfig, "-e", Path.Combine(mPrefix, "logs", "error.log")]);
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        mProcess = Process.Start(info)!;
        var deadline = Stopwatch.StartNew();
        while (!Accepts())
        {
            if (mProcess.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(20))
            {
                var error = mProcess.HasExited ? mProcess.StandardError.ReadToEnd() : "no connection within 20 s";
                Stop();
                throw new InvalidOperationException("nginx did not start: " + error + " " + ErrorLog());
            }

            // A test helper waiting for an external process to listen: no engine clock is involved.
#pragma warning disable RS0030
            Thread.Sleep(20);
#pragma warning restore RS0030
        }
    }

    /// <summary>Restarts nginx with other directives inside the server block (same port, files and logs).</summary>
    public void Reconfigure(string serverBlock)
    {
        Stop();
        File.WriteAllText(mConfig, Configuration(serverBlock));
        Start();
    }

    /// <summary>Stops nginx by its process id (a fast shutdown) and waits for it to end.</summary>
    public void Stop() => Signal(SigTerm);

    /// <summary>Kills nginx by its process id at once: transfers in flight are cut mid-body.</summary>
    public void Kill() => Signal(SigKill);

    /// <summary>Freezes nginx: connections stay open and nothing more is sent until <see cref="Resume"/>.</summary>
    public void Pause() => SendSignal(SigStop);

    /// <summary>Lets a paused nginx go on.</summary>
    public void Resume() => SendSignal(SigCont);

    /// <summary>
    /// The requests in the access log so far, oldest first. nginx writes a request's line after it
    /// has sent the response, so a caller that has just seen an answer asks for at least that many
    /// lines and waits up to 5 s for them.
    /// </summary>
    public IReadOnlyList<NginxRequest> Requests(int atLeast)
    {
        IReadOnlyList<NginxRequest> requests = [];
        SpinWait.SpinUntil(() => (requests = Requests()).Count >= atLeast, TimeSpan.FromSeconds(5));
        return requests;
    }

    /// <summary>The requests in the access log so far, oldest first.</summary>
    public IReadOnlyList<NginxRequest> Requests()
    {
        if (!File.Exists(AccessLogPath))
        {
            return [];
        }

        using var stream = new FileStream(AccessLogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return [.. reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(NginxRequest.Parse)];
    }

    /// <summary>The requests for <paramref name="path"/> (as published, unescaped, without the leading slash).</summary>
    public IReadOnlyList<NginxRequest> RequestsFor(string path) => [.. Requests().Where(r => r.Path == "/" + path)];

    /// <summary>The error log's text, for failure messages.</summary>
    public string ErrorLog()
    {
        var path = Path.Combine(mPrefix, "logs", "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>Stops nginx and deletes its folder.</summary>
    public void Dispose()
    {
        if (ProcessId is not null)
        {
            SendSignal(SigCont);
        }

        Stop();
        mProcess?.Dispose();
        Directory.Delete(mPrefix, recursive: true);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendUnixSignal(int pid, int signal);

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private void SendSignal(int signal)
    {
        if (ProcessId is { } pid)
        {
            _ = SendUnixSignal(pid, signal);
        }
    }

    private void Signal(int signal)
    {
        if (ProcessId is null)
        {
            return;
        }

        SendSignal(signal);
        if (!mProcess!.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            SendSignal(SigKill);
            mProcess.WaitForExit();
        }
    }

    private bool Accepts()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private string Configuration(string serverBlock)
    {
        var temp = Path.Combine(mPrefix, "temp");
        return $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{Path.Combine(mPrefix, "nginx.pid")}};
            error_log {{Path.Combine(mPrefix, "logs", "error.log")}} warn;
            events { worker_connections 64; }
            http {
                log_format zelvo '$request_method "$request_uri" $status $body_bytes_sent "$http_range" "$http_if_none_match"';
                access_log {{AccessLogPath}} zelvo;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                types { application/json json; text/plain txt; text/html html; }
                default_type application/octet-stream;
                sendfile off;
                etag on;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{Folder}};
                    {{serverBlock}}
                }
            }
            """;
    }
}
