using System.Globalization;
using System.Text.Json;
using Zelvo;
using Zelvo.Engine.Hosting;

namespace Miravel.Games.Records;

/// <summary>
/// The player's progress: games played and won, the best score and stars of each picture group, and
/// the best score of each day's daily game, kept in "records.json" in the app's folder of the
/// persistent data folder.
/// </summary>
/// <remarks>
/// <para>One per process (<see cref="I"/>, kept by <see cref="XProcess"/>), read once at first use.
/// Every change writes the file again, on the thread pool (<see cref="RecordsWriter"/>; the end of
/// the process and the framework's reset wait for it), through a temporary file that then replaces it, the file it
/// replaces kept as "records.json.bak": a write cut short leaves the last complete file, and a
/// main file found damaged is read from that backup instead (one warning), so earlier records are
/// never lost to a bad write. A failed write is a warning; the records stay in memory.</para>
/// <para>Stars, for a completed group: three with at least half of the group's whole time left
/// (its 15 seconds and 5 for each difference), two with a quarter, one otherwise.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class GameRecords : IDisposable
{
    /// <summary>The records file's name in the app's folder of the persistent data folder.</summary>
    public const string FileName = "records.json";

    /// <summary>The backup's suffix: the file before the last write.</summary>
    public const string BackupSuffix = ".bak";

    internal const string DamagedWarning = "[Miravel.Games] The records file is damaged: ";
    internal const string WriteWarning = "[Miravel.Games] The records could not be saved: ";

    private readonly SortedDictionary<string, GroupRecord> mGroups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> mDailyBest = new(StringComparer.Ordinal);
    private string[] mGroupIds = [];
    private readonly EventHandler mOnProcessExit;
    private readonly RecordsWriter mWriter;

    private GameRecords(string path)
    {
        FilePath = path;
        mWriter = new RecordsWriter(path);

        // A write still running when the app quits is waited for.
        mOnProcessExit = (_, _) => mWriter.Flush();
        AppDomain.CurrentDomain.ProcessExit += mOnProcessExit;
    }

    /// <summary>The process's records, read from the running app's records file on first use.</summary>
    public static GameRecords I => XProcess.GetOrAdd(static () => Load(DefaultFilePath()));

    /// <summary>The file the records are kept in.</summary>
    public string FilePath { get; }

    /// <summary>Games played to their end (won or lost; a game closed before its end does not count).</summary>
    public int GamesPlayed { get; private set; }

    /// <summary>Games won.</summary>
    public int GamesWon { get; private set; }

    /// <summary>How many picture groups have a record.</summary>
    public int GroupCount => mGroupIds.Length;

    /// <summary>Today's date as the daily game knows it, "yyyy-MM-dd", by the engine's clock in UTC, so every player has the same day at the same moment.</summary>
    public static string Today() => EngineHost.Current.Clock.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A number that names the day <paramref name="date"/> ("yyyy-MM-dd"): its digits, 20261226 for "2026-12-26".</summary>
    public static int DaySeed(string date) =>
        int.TryParse(date.Replace("-", "", StringComparison.Ordinal), NumberStyles.None, CultureInfo.InvariantCulture, out var seed) ? seed : 0;

    /// <summary>The stars a group completed with <paramref name="secondsLeft"/> of its whole time <paramref name="wholeSeconds"/> earns: 1 to 3.</summary>
    public static int StarsFor(float secondsLeft, float wholeSeconds)
    {
        var share = wholeSeconds > 0 ? secondsLeft / wholeSeconds : 0;
        return share >= 0.5f ? 3 : share >= 0.25f ? 2 : 1;
    }

    /// <summary>The id of the <paramref name="index"/>th group with a record, in id order.</summary>
    public string GroupIdAt(int index) => mGroupIds[index];

    /// <summary>The record of group <paramref name="groupId"/>, or null when it has none.</summary>
    public GroupRecord? Group(string groupId) => mGroups.GetValueOrDefault(groupId);

    /// <summary>The best score of the daily game of <paramref name="date"/>; 0 when it was not played to its end.</summary>
    public long DailyBest(string date) => mDailyBest.GetValueOrDefault(date);

    /// <summary>Keeps what a game did on group <paramref name="groupId"/>: <paramref name="score"/> points, and the stars when <paramref name="completed"/>.</summary>
    public void GroupPlayed(string groupId, int score, bool completed, float secondsLeft, float wholeSeconds)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        var stars = completed ? StarsFor(secondsLeft, wholeSeconds) : 0;
        var isNew = !mGroups.TryGetValue(groupId, out var record);
        if (record is null)
        {
            mGroups[groupId] = record = new GroupRecord();
            mGroupIds = [.. mGroups.Keys];
        }

        if (!isNew && score <= record.BestScore && stars <= record.Stars)
        {
            return;
        }

        record.BestScore = Math.Max(record.BestScore, score);
        record.Stars = Math.Max(record.Stars, stars);
        Save();
    }

    /// <summary>Counts a game played to its end; <paramref name="dailyDate"/> names its day when it was a daily game ("" or null otherwise).</summary>
    public void GameEnded(bool won, long score, string? dailyDate)
    {
        GamesPlayed++;
        if (won)
        {
            GamesWon++;
        }

        if (!string.IsNullOrEmpty(dailyDate) && score > mDailyBest.GetValueOrDefault(dailyDate, -1))
        {
            mDailyBest[dailyDate] = score;
        }

        Save();
    }

    /// <summary>The records kept in <paramref name="path"/>, or its backup when it is damaged; none when neither can be read.</summary>
    internal static GameRecords Load(string path)
    {
        var records = new GameRecords(path);
        if (!File.Exists(path) && !File.Exists(path + BackupSuffix))
        {
            return records;
        }

        if (TryRead(path, out var file, out var problem))
        {
            records.Take(file);
            records.mWriter.TrustFile();
            return records;
        }

        if (TryRead(path + BackupSuffix, out file, out var backupProblem))
        {
            XLog.PrintW(DamagedWarning + path + ": " + problem + "; the records before the last change are used.");
            records.Take(file);
            return records;
        }

        XLog.PrintW(DamagedWarning + path + ": " + problem + "; its backup too: " + backupProblem + ". Starting without records.");
        return records;
    }

    /// <summary>
    /// Hands a copy of the records to the writer, which writes it on the thread pool through a
    /// temporary file that then replaces the file, which becomes the backup.
    /// </summary>
    internal void Save() =>
        mWriter.Write(new RecordsFile
        {
            GamesPlayed = GamesPlayed,
            GamesWon = GamesWon,
            Groups = mGroups.ToDictionary(g => g.Key, g => new GroupRecord { BestScore = g.Value.BestScore, Stars = g.Value.Stars }, StringComparer.Ordinal),
            DailyBest = new Dictionary<string, long>(mDailyBest, StringComparer.Ordinal),
        });

    /// <summary>Waits for the records' writes still running: the end of a process, as the framework's reset is.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= mOnProcessExit;
        mWriter.Flush();
    }

    internal static bool TryRead(string path, out RecordsFile file, out string problem)
    {
        file = new RecordsFile();
        problem = "";
        try
        {
            if (JsonSerializer.Deserialize(File.ReadAllBytes(path), RecordsJson.Default.RecordsFile) is not { } read)
            {
                problem = "the file holds no records";
                return false;
            }

            file = read;
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static string DefaultFilePath() => Path.Combine(EngineHost.Current.App.PersistentDataPath, Setup.Framework_LocalStorage_App, FileName);

    private void Take(RecordsFile file)
    {
        GamesPlayed = Math.Max(0, file.GamesPlayed);
        GamesWon = Math.Clamp(file.GamesWon, 0, GamesPlayed);
        foreach (var (id, record) in file.Groups ?? [])
        {
            if (record is not null)
            {
                mGroups[id] = new GroupRecord { BestScore = Math.Max(0, record.BestScore), Stars = Math.Clamp(record.Stars, 0, 3) };
            }
        }

        foreach (var (date, best) in file.DailyBest ?? [])
        {
            mDailyBest[date] = best;
        }

        mGroupIds = [.. mGroups.Keys];
    }
}
