/*
 * Parses the options, then drives one measured run in fixed phases, each awaited for all players
 * before the next begins, because later phases use what earlier ones left in each LoadClient: a
 * session, then a socket, then a match. RunAsync owns the server process, passes every figure
 * through the shared LoadFigures, and reduces the run to exit code 0 or 1. Main adds the time
 * limit and writes the results file once RunAsync has returned.
 */
using System.Diagnostics;
using System.Globalization;

namespace Miravel.DevServer.Load;

/// <summary>
/// Load run of the dev server over loopback: N clients register, log in, open sockets, matchmake,
/// join their matches and relay a message, then disconnect; prints the figures and checks that the
/// server holds nothing afterwards. Bounded in clients and in time.
/// </summary>
public static class Program
{
    /// <summary>
    /// The usage text repeats this limit, so change both together.
    /// </summary>
    private const int MaxClients = 1000;

    private const string Usage = """
        Usage: dotnet run -c Release --project bench/DevServer.Load [-- --clients N] [--interval S] [--time-limit S] [--results FILE]

          --clients N      simulated players (default 100, at most 1000)
          --interval S     the server's matchmaker interval in seconds (default 1.0, the server's default)
          --time-limit S   the whole run stops after S seconds (default 120)
          --results FILE   also write the figures to FILE as JSON (what the performance report reads)
          --help           show this text

        Starts the dev server from its build as a child process on a free port of 127.0.0.1 over a
        temporary data folder, and stops it with SIGINT at the end. Exit codes: 0 measured and
        clean, 1 a step failed or something was left behind, 2 bad arguments.
        """;

    public static async Task<int> Main(string[] args)
    {
        var clients = 100;
        var interval = 1.0;
        var limit = 120.0;
        string? results = null;
        for (var i = 0; i < args.Length; i++)
        {
            // The guards advance i as they read a value, so a rejected value is what the error
            // names: "--clients 1" reports '1', while a trailing "--clients" with no value reports
            // '--clients'.
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                // At least two players are needed, since a ticket asks for a match of two to four.
                // The three numeric options share one empty body because their guards have already
                // stored the value.
                case "--clients" when i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out clients) && clients is >= 2 and <= MaxClients:
                case "--interval" when i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out interval) && interval is >= 0.01 and <= 60:
                case "--time-limit" when i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out limit) && limit is > 0 and <= 600:
                    break;
                case "--results" when i + 1 < args.Length:
                    // Made absolute so that a bare file name still has a parent folder for
                    // LoadFigures.Write to create.
                    results = Path.GetFullPath(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"DevServer.Load: bad option '{args[i]}' (see --help).");
                    return 2;
            }
        }

        // Only the waits that are given this token end at the limit: the server's start,
        // matchmaking, relaying and the polling delays.
        using var time = new CancellationTokenSource(TimeSpan.FromSeconds(limit));
        try
        {
            var figures = new LoadFigures(clients, interval);
            var exit = await RunAsync(figures, time.Token);
            // Figures are written even when the exit code is 1, but not when the run throws.
            if (results is not null)
            {
                figures.Write(results);
            }

            return exit;
        }
        catch (Exception error) when (error is OperationCanceledException or TimeoutException)
        {
            Console.Error.WriteLine($"DevServer.Load: the run did not finish within {limit} s.");
            return 1;
        }
    }

    private static async Task<int> RunAsync(LoadFigures figures, CancellationToken ct)
    {
        var (count, interval) = (figures.Clients, figures.IntervalSeconds);
        // Disposal at the end of the method, also after an exception, kills a server that is still
        // running and deletes its folder.
        await using var server = await ServerProcess.StartAsync(interval, ct);
        var admin = server.NewClient();
        // Read before any player exists, as the memory baseline for the peak and the final figure.
        var idle = await server.StatsAsync(admin);
        Console.WriteLine($"Dev server on port {server.Port}, matchmaker interval {interval} s, {count} clients.");
        figures.Say("idle", idle.Memory);

        // The index makes each address unique, and both authentication rounds below use the same
        // one, so the second logs in to the account the first created.
        var players = Enumerable.Range(0, count).Select(i => new LoadClient(server.NewClient(), $"load{i:D4}@example.com")).ToList();
        var registered = await TimedAsync(() => Task.WhenAll(players.Select(p => p.AuthenticateAsync(create: true))));
        // Throughput over the whole group, not per-call latency: 100 players in 500 ms print as
        // 200.0 /s.
        figures.Say("register", $"{count / registered.TotalSeconds,8:F1} /s  ({count} in {registered.TotalMilliseconds:F0} ms)");
        var loggedIn = await TimedAsync(() => Task.WhenAll(players.Select(p => p.AuthenticateAsync(create: false))));
        figures.Say("log in", $"{count / loggedIn.TotalSeconds,8:F1} /s  ({count} in {loggedIn.TotalMilliseconds:F0} ms)");
        var connected = await TimedAsync(() => Task.WhenAll(players.Select(p => p.ConnectAsync())));
        figures.Say("sockets", $"{count} open in {connected.TotalMilliseconds:F0} ms");

        // Tickets arrive spread over one interval, as players would, not all just before a tick.
        var matching = Task.WhenAll(players.Select((p, i) => p.MatchmakeAsync(TimeSpan.FromSeconds(interval * i / count), ct)));

        // A tick can leave one ticket over (five waiting make a match of four); when it is the last
        // one waiting, nobody is left to meet it and the server rightly keeps it: it is taken back
        // after two more intervals rather than waited for until the time limit.
        while (await Task.WhenAny(matching, Task.Delay(TimeSpan.FromSeconds(interval), ct)) != matching)
        {
            var waiting = players.Where(p => p.IsWaiting).ToList();
            // All three conditions matter: with two still waiting they could yet meet, and a
            // player neither waiting nor matched may still be sending its ticket. At a 1 s
            // interval the last one is released after more than 3 s of its own waiting.
            if (waiting.Count == 1 && players.All(p => p.IsWaiting || p.MatchSize > 0) && waiting[0].Waited > TimeSpan.FromSeconds(3 * interval))
            {
                // This completes the player's MatchmakeAsync with MatchSize still 0, so matching
                // can finish and JoinAndRelayAsync later returns at once for it.
                await waiting[0].GiveUpAsync();
            }
        }

        await matching;
        var matched = players.Where(p => p.MatchSize > 0).ToList();
        var waits = matched.Select(p => p.TicketToMatched.TotalMilliseconds).Order().ToList();
        // Counts players per match size and divides by that size to get matches: 96 players in
        // matches of four give "24 of 4".
        var sizes = matched.GroupBy(p => p.MatchSize).OrderBy(g => g.Key).Select(g => $"{g.Count() / g.Key} of {g.Key}")
            .Concat(count - matched.Count is > 0 and var alone ? [$"{alone} left alone, ticket taken back"] : []);
        figures.Say("ticket to matched", $"median {Percentile(waits, 0.5):F0} ms, p95 {Percentile(waits, 0.95):F0} ms, max {waits[^1]:F0} ms "
            + $"(interval {interval * 1000:F0} ms, tickets spread over one interval)");
        figures.Say("matches", string.Join(", ", sizes));

        var relayed = await TimedAsync(() => Task.WhenAll(players.Select(p => p.JoinAndRelayAsync(ct))));
        // Taken while every socket is still open, including that of a player left alone. Closing
        // the players first would spoil the socket check.
        var peak = await server.StatsAsync(admin);
        figures.Say("join and relay", $"every player heard every other member in {relayed.TotalMilliseconds:F0} ms");
        figures.Say("peak", $"{peak.Sockets} sockets, {peak.Tickets} tickets, {peak.Matches} matches; {peak.Memory}", $"{count} sockets, no ticket", peak.Sockets == count && peak.Tickets == 0);

        await Task.WhenAll(players.Select(p => p.CloseAsync()));
        var clock = Stopwatch.StartNew();
        var after = await server.StatsAsync(admin);
        // The server may still be releasing sockets and matches after the clients have closed, so
        // its counts are polled for up to 10 s. The loop ends quietly on that limit, and the check
        // below decides the outcome.
        while ((after.Sockets, after.Tickets, after.Matches) != (0, 0, 0) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(50, ct);
            after = await server.StatsAsync(admin);
        }

        var clean = (after.Sockets, after.Tickets, after.Matches) == (0, 0, 0);
        figures.Say("after disconnect", $"{after.Sockets} sockets, {after.Tickets} tickets, {after.Matches} matches "
            + $"({(clean ? "nothing left" : "LEFT BEHIND")}, {clock.ElapsedMilliseconds} ms); {after.Accounts} accounts kept; {after.Memory}", "nothing left", clean);

        var exit = await server.InterruptAsync();
        // Needs both a zero exit code and an output line that is exactly "Stopped."; a killed
        // server gives null and fails the first test.
        var stopped = exit == 0 && server.Output.Contains("Stopped.");
        figures.Say("stop on SIGINT", stopped ? "clean, exit code 0" : $"NOT clean (exit code {exit?.ToString(CultureInfo.InvariantCulture) ?? "killed"})", "clean", stopped);
        // Repeats the conditions of the three figures that have a target; one added there must be
        // added here to affect the exit code.
        return clean && stopped && peak.Sockets == count && peak.Tickets == 0 ? 0 : 1;
    }

    /// <summary>
    /// Wall-clock time until the whole step completes. A failing step throws through here, so no
    /// figure is recorded for it.
    /// </summary>
    private static async Task<TimeSpan> TimedAsync(Func<Task> step)
    {
        var clock = Stopwatch.StartNew();
        await step();
        return clock.Elapsed;
    }

    /// <summary>
    /// Nearest-rank percentile over an ascending, non-empty list. With 10 values, 0.5 takes index 4
    /// and 0.95 rounds 9.5 up to rank 10, index 9.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
}
