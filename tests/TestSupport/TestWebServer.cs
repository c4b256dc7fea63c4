using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zelvo.TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 (a free port) for one test. It serves the files of a fresh temp
/// folder by their relative paths, and can be told to answer a path with an error status, to stall
/// on it until the server stops, to cut its body off mid-way, or to hold its answer until released.
/// It counts the requests per path.
/// Disposing it stops the server and deletes the folder.
/// </summary>
/// <remarks>
/// Start and stop run on the thread pool, so they never wait on the engine's main-thread context.
/// Paths are given without the leading slash ("vfs/fileHash.json").
/// </remarks>
public sealed class TestWebServer : IDisposable
{
    private readonly WebApplication mApp;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> mAnswers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> mCounts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> mHolds = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> mArrivals = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource mStopping = new();

    /// <summary>Starts the server over a fresh temp folder.</summary>
    public TestWebServer()
    {
        Folder = Directory.CreateTempSubdirectory("zelvo-web-").FullName;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        mApp = builder.Build();
        mApp.Run(HandleAsync);
        Task.Run(() => mApp.StartAsync()).GetAwaiter().GetResult();
        var address = mApp.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/') + "/";
    }

    /// <summary>The folder whose files are served.</summary>
    public string Folder { get; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl { get; }

    /// <summary>A URL on a loopback port where nothing listens (connections are refused).</summary>
    public static string RefusingUrl(string path = "")
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/{path}";
    }

    /// <summary>The full URL of <paramref name="path"/>.</summary>
    public string Url(string path) => BaseUrl + path;

    /// <summary>Writes a file to serve at <paramref name="path"/> and returns its full local path.</summary>
    public string WriteFile(string path, byte[] content)
    {
        var file = Path.Combine(Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        return file;
    }

    /// <summary>Answers <paramref name="path"/> with <paramref name="status"/> and a text body.</summary>
    public void Answer(string path, int status, string body = "")
    {
        mAnswers[path] = async context =>
        {
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(body, context.RequestAborted);
        };
    }

    /// <summary>Serves the file at <paramref name="path"/> again, dropping an answer or stall set for it.</summary>
    public void Serve(string path) => mAnswers.TryRemove(path, out _);

    /// <summary>Answers nothing on <paramref name="path"/>, not even headers, until the client gives up or the server stops.</summary>
    public void Stall(string path)
    {
        mAnswers[path] = async context =>
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, mStopping.Token);
            try
            {
                await Task.Delay(Timeout.Infinite, either.Token);
            }
            catch (OperationCanceledException)
            {
                context.Abort();
            }
        };
    }

    /// <summary>Announces <paramref name="body"/>'s full length for <paramref name="path"/>, sends its first <paramref name="sent"/> bytes and drops the connection.</summary>
    public void CutOff(string path, byte[] body, int sent)
    {
        mAnswers[path] = async context =>
        {
            context.Response.StatusCode = 200;
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body.AsMemory(0, sent), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
        };
    }

    /// <summary>Keeps every answer on <paramref name="path"/> waiting until <see cref="Release"/>.</summary>
    public void Hold(string path) => mHolds[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets the answers held on <paramref name="path"/> go.</summary>
    public void Release(string path)
    {
        if (mHolds.TryRemove(path, out var hold))
        {
            hold.TrySetResult();
        }
    }

    /// <summary>A task that completes (on the thread pool) once a request for <paramref name="path"/> has arrived.</summary>
    public Task Requested(string path)
    {
        var arrival = mArrivals.GetOrAdd(path, static _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        if (RequestCount(path) > 0)
        {
            arrival.TrySetResult();
        }

        return arrival.Task;
    }

    /// <summary>How many requests reached <paramref name="path"/>.</summary>
    public int RequestCount(string path) => mCounts.GetValueOrDefault(path);

    /// <summary>Stops the server (stalled and held answers end) and deletes the folder.</summary>
    public void Dispose()
    {
        mStopping.Cancel();
        Task.Run(async () =>
        {
            await mApp.StopAsync();
            await mApp.DisposeAsync();
        }).GetAwaiter().GetResult();
        mStopping.Dispose();
        Directory.Delete(Folder, recursive: true);
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = (context.Request.Path.Value ?? "/").TrimStart('/');
        mCounts.AddOrUpdate(path, 1, static (_, count) => count + 1);
        mArrivals.GetOrAdd(path, static _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
        if (mHolds.TryGetValue(path, out var hold))
        {
            await hold.Task.WaitAsync(mStopping.Token);
        }

        if (mAnswers.TryGetValue(path, out var answer))
        {
            await answer(context);
            return;
        }

        var file = Path.GetFullPath(Path.Combine(Folder, path));
        if (!file.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }

        var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}
