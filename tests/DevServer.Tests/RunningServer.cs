using Nakama;

namespace Miravel.DevServer.Tests;

/// <summary>A dev server on a free loopback port over a temporary data folder, and clients for it.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private RunningServer(DevServerApp app, string folder, ShiftedClock clock)
    {
        App = app;
        Folder = folder;
        Clock = clock;
    }

    public DevServerApp App { get; }

    public string Folder { get; }

    public ShiftedClock Clock { get; }

    /// <summary>Starts one; <paramref name="tweak"/> changes the test defaults (fast matchmaker, fixed keys).</summary>
    public static async Task<RunningServer> StartAsync(Func<DevServerSettings, DevServerSettings>? tweak = null)
    {
        var folder = Directory.CreateTempSubdirectory("miravel-devserver-").FullName;
        var clock = new ShiftedClock();
        var settings = new DevServerSettings
        {
            DataFolder = folder,
            ServerKey = "test-server-key",
            HttpKey = "test-http-key",
            MatchmakerIntervalSeconds = 0.1,
            Time = clock,
        };
        var app = await DevServerApp.StartAsync(tweak?.Invoke(settings) ?? settings, CancellationToken.None);
        return new RunningServer(app, folder, clock);
    }

    /// <summary>A client as the game makes it; no retries, so a failing server shows at once.</summary>
    public Client NewClient(string? serverKey = null, bool autoRefresh = true)
        => new("http", "127.0.0.1", App.Port, serverKey ?? App.ServerKey, HttpRequestAdapter.WithGzip(), autoRefresh)
    {
        GlobalRetryConfiguration = null,
        Timeout = 15,
    };

    /// <summary>Registers (or logs in) an account with an example address of <paramref name="name"/>.</summary>
    public Task<ISession> RegisterAsync(Client client, string name, string password = "password123")
        => client.AuthenticateEmailAsync($"{name}@example.com", password, $"{name}@example.com", create: true);

    public async ValueTask DisposeAsync()
    {
        await App.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(Folder, recursive: true);
    }
}
