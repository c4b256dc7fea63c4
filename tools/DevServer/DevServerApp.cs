using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;
using Miravel.DevServer.Accounts;
using Miravel.DevServer.Config;
using Miravel.DevServer.Http;
using Miravel.DevServer.Realtime;
using Miravel.DevServer.Tokens;

namespace Miravel.DevServer;

/// <summary>One running dev server on 127.0.0.1, started in-process or by the command line.</summary>
/// <remarks>
/// Its awaits never resume on the caller's synchronization context, so a test host that pumps its
/// own main thread may start and stop it from there.
/// </remarks>
public sealed class DevServerApp : IAsyncDisposable
{
    /// <summary>How long a stop waits for sockets to finish their closing handshake.</summary>
    private static readonly TimeSpan sCloseGrace = TimeSpan.FromSeconds(2);

    private readonly WebApplication mApp;
    private readonly ServerContext mServer;
    private readonly CancellationTokenSource mStopping = new();
    private readonly Task mMatchmaker;

    private DevServerApp(WebApplication app, ServerContext server, RealtimeHub hub, int port)
    {
        mApp = app;
        mServer = server;
        Hub = hub;
        mMatchmaker = RunMatchmakerAsync(TimeSpan.FromSeconds(server.Settings.MatchmakerIntervalSeconds), mStopping.Token);
        Port = port;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>The port it listens on (the one taken when the settings asked for 0).</summary>
    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; }

    public string ServerKey => mServer.ServerKey;

    public string HttpKey => mServer.HttpKey;

    public DevServerSettings Settings => mServer.Settings;

    /// <summary>While true every API call and socket upgrade answers 500, for tests of a failing server.</summary>
    public bool Answer500
    {
        get => mServer.Answer500;
        set => mServer.Answer500 = value;
    }

    /// <summary>The payload "runtime.isProductionEnv" answers; starts as the settings say.</summary>
    public string ProductionEnvAnswer
    {
        get => mServer.ProductionEnvAnswer;
        set => mServer.ProductionEnvAnswer = value;
    }

    /// <summary>The realtime side, for tests and the load run to look into.</summary>
    internal RealtimeHub Hub { get; }

    /// <summary>Opens the data folder and starts listening; the task ends once the port is open.</summary>
    public static async Task<DevServerApp> StartAsync(DevServerSettings settings, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.TokenExpirySeconds < 1 || settings.RefreshTokenExpirySeconds < 1 || !(settings.MatchmakerIntervalSeconds >= 0.01)
            || settings.Port is < 0 or > 65535)
        {
            throw new ArgumentException("Token lifetimes must be at least 1 s, the matchmaker interval at least 0.01 s, the port 0 to 65535.");
        }

        var file = SettingsFile.Open(settings.DataFolder, settings.Output);
        var accounts = new AccountStore(settings.DataFolder, settings.Time);
        var tokens = new TokenIssuer(file.SessionSigningKey, file.RefreshSigningKey, settings.Time,
            settings.TokenExpirySeconds, settings.RefreshTokenExpirySeconds);
        var server = new ServerContext(settings, settings.ServerKey ?? file.ServerKey, settings.HttpKey ?? file.HttpKey, accounts, tokens);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = settings.DataFolder });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, settings.Port);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = RequestReading.MaxBodyBytes;
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(3));
        var app = builder.Build();
        app.Use(async (http, next) =>
        {
            if (server.Answer500)
            {
                await ApiResults.Error(ApiResults.Internal, "Internal server error").ExecuteAsync(http);
                return;
            }

            await next(http);
        });
        // Keep-alive pings find a socket whose peer vanished without a word.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15), KeepAliveTimeout = TimeSpan.FromSeconds(30) });
        var hub = new RealtimeHub();
        ApiEndpoints.Map(app, server, hub);
        SocketEndpoint.Map(app, server, hub);
        app.MapFallback(() => ApiResults.Error(ApiResults.NotFound, "Not found"));

        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var started = new DevServerApp(app, server, hub, new Uri(address).Port);
        settings.Output?.WriteLine($"Dev server listening on {started.BaseAddress} (data folder {Path.GetFullPath(settings.DataFolder)}, settings {file.Path}).");
        return started;
    }

    /// <summary>Stops listening and closes every connection.</summary>
    public async ValueTask DisposeAsync()
    {
        await mStopping.CancelAsync().ConfigureAwait(false);
        await mMatchmaker.ConfigureAwait(false);
        Hub.CloseAll("server stopping");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Hub.Counts().Sockets > 0 && waited.Elapsed < sCloseGrace)
        {
            await Task.Delay(20).ConfigureAwait(false);
        }

        await mApp.StopAsync().ConfigureAwait(false);
        await mApp.DisposeAsync().ConfigureAwait(false);
        mStopping.Dispose();
    }

    private async Task RunMatchmakerAsync(TimeSpan interval, CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping).ConfigureAwait(false))
            {
                Hub.MatchmakerTick();
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped with the server.
        }
    }
}
