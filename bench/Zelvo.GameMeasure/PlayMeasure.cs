using System.Diagnostics;
using Zelvo.Engine.Logging;

namespace Zelvo.GameMeasure;

/// <summary>Plays games in the window and keeps the figures of each, and the memory after them.</summary>
internal static class PlayMeasure
{
    /// <summary>
    /// The figures of <paramref name="games"/> games played one after the other in one window;
    /// <paramref name="closeUnused"/> closes the bundles at 0 uses after each game, as a game that
    /// runs the VFS's clean-up there would.
    /// </summary>
    public static PlayFigures Run(int games, bool closeUnused, TextWriter progress)
    {
        // The game logs every tap; only its errors matter here, and they fail the measuring.
        var errors = new ErrorLines();
        using var attached = Log.AddSink(errors);
        Log.ConsoleEnabled = false;
        using var player = new GamePlayer();
        var records = new List<GameRecord>();
        var uses = new List<SortedDictionary<string, BundleUse>>();
        var heaps = new List<long>(games);
        var residents = new List<long>(games);
        for (var game = 1; game <= games; game++)
        {
            var record = player.PlayOneGame();
            if (errors.Lines.Count > 0)
            {
                throw new InvalidOperationException($"game {game} logged errors:{Environment.NewLine}{string.Join(Environment.NewLine, errors.Lines)}");
            }

            records.Add(record);
            if (closeUnused)
            {
                BundleUses.CloseUnused();
            }

            uses.Add(BundleUses.Now());
            heaps.Add(HeapAfterFullCollection());
            residents.Add(Resident().Now);

            var worst = record.Worst;
            progress.WriteLine(
                $"game {game}/{games}: score {record.Score}, {record.Frames.Count} frames, "
                + $"{record.ProcessCpu.TotalMilliseconds / record.Frames.Count:F2} ms CPU a frame, worst frame {worst.Wall.TotalMilliseconds:F1} ms ({worst.Kind}), "
                + $"{uses[^1].Count} bundles open with {uses[^1].Values.Sum(u => u.Uses)} uses, "
                + $"heap {heaps[^1] / 1048576.0:F2} MB, resident {residents[^1] / 1048576.0:F0} MB");
        }

        var (resident, peak) = Resident();
        BundleUses.CloseUnused();
        var heapClosed = HeapAfterFullCollection();
        var residentClosed = Resident().Now;
        var trimmed = NativeMemory.ReturnFreeMemory() ? Resident().Now : (long?)null;
        return new PlayFigures(closeUnused, records, uses, heaps, residents, resident, peak, heapClosed, residentClosed, trimmed);
    }

    private static (long Now, long Peak) Resident()
    {
        using var self = Process.GetCurrentProcess();
        return (self.WorkingSet64, self.PeakWorkingSet64);
    }

    // Lua's collector runs as Lua allocates, and native objects its handles hold stay alive until it
    // has run: a full collection of both, with the references dropped in between released, measures
    // what the game keeps rather than when the collectors last ran.
    private static long HeapAfterFullCollection()
    {
        var lua = Zelvo.Lua.LuaManager.LuaVM;
        lua?.CollectGarbage();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        lua?.Tick();
        lua?.CollectGarbage();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }
}
