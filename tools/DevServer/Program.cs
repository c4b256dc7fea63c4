/*
 * Parses the options, opens the settings in the data folder, starts the server and waits until a
 * signal cancels the shared token source. Ctrl+C and SIGTERM both cancel that source, which ends
 * the wait and lets the server be disposed in order. The exit code is 0 after a normal stop or
 * --help, 1 for a listed start or run error, and 2 for a bad option.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Miravel.DevServer.Config;

namespace Miravel.DevServer;

/// <summary>The dev server's command line: start, print where it listens, stop on Ctrl+C.</summary>
public static class Program
{
    private const string Usage = """
        Usage: dotnet run --project tools/DevServer [-- OPTIONS]

        Local stand-in for the game server on 127.0.0.1: email accounts, sessions, the
        "runtime.isProductionEnv" function, the realtime socket with the matchmaker and relayed matches.

        Options:
          --data DIR   data folder (accounts.db, devserver.json); default: the per-user data folder's
                       Miravel/DevServer
          --port N     port on 127.0.0.1 (default: "port" of devserver.json, first written as 7350;
                       0 takes any free port)
          --help       print this text

        devserver.json holds the settings: port, token_expiry_sec (60), refresh_token_expiry_sec
        (3600), matchmaker_interval_sec (1.0), production_env_answer ("true"), and the server key,
        HTTP key and token signing keys, written at random on the first start. Ctrl+C stops it.
        """;

    public static async Task<int> Main(string[] args)
    {
        string? data = null;
        int? port = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Returns at once, so arguments after it are not checked.
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                // As the last argument, --data has no value, fails the guard and ends in the
                // default case.
                case "--data" when i + 1 < args.Length:
                    data = args[++i];
                    break;
                // NumberStyles.None accepts digits only, so "-1" and "+80" fail to parse, and
                // 70000 fails the range check. All of them reach the default case and exit with 2.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535:
                    port = p;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"DevServer: unknown or incomplete option '{args[i]}' (see --help).");
                    return 2;
            }
        }

        data ??= DataFolder.Default;
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process at once, so the code below can shut the
            // server down.
            e.Cancel = true;
            stop.Cancel();
        };
        // The using keeps the handler registered until Main returns.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, e =>
        {
            e.Cancel = true;
            stop.Cancel();
        });

        try
        {
            var settings = SettingsFile.Open(data, Console.Out).ToSettings(data, Console.Out);
            if (port is not null)
            {
                // Changes a copy, so the option holds for this run and this line does not write it
                // to the file.
                settings = settings with { Port = port.Value };
            }

            // Disposed when the try block is left, so "Stopped." is printed only after shutdown,
            // and a listed exception from disposal also ends in exit code 1.
            await using var server = await DevServerApp.StartAsync(settings, stop.Token);
            Console.WriteLine("Press Ctrl+C to stop.");
            try
            {
                // Never completes by itself; cancelling the token throws, and that exception is
                // the normal way out.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
                Console.WriteLine("Stopping.");
            }
        }
        catch (Exception error) when (error is IOException or InvalidDataException or UnauthorizedAccessException
            or System.Text.Json.JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            Console.Error.WriteLine($"DevServer: {error.Message}");
            return 1;
        }

        Console.WriteLine("Stopped.");
        return 0;
    }
}
