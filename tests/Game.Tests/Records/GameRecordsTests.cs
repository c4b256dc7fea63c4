/*
 * Checks GameRecords, the play records kept in a file, by running several app starts over one
 * temporary folder. Each SettingsHost stands for a start, and GameRecords.I is fetched anew inside
 * it, so what a later start reads must have come from disk. The damage tests change the records
 * file or its backup between starts, then check which records survive and what is logged. The star
 * and seed rules are checked as plain functions, with no host.
 */
using Miravel.Games.Records;
using Miravel.Games.Tests.Settings;
using Zelvo.Engine.Logging;

namespace Miravel.Games.Tests.Records;

/// <summary>The records file: kept across starts, and never losing earlier records to a cut write or a damaged file.</summary>
public sealed class GameRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees files another one wrote.
    /// </summary>
    private readonly string mData = Directory.CreateTempSubdirectory("miravel-records-").FullName;

    private string RecordsFile => Path.Combine(mData, "appCache", GameRecords.FileName);

    private string Backup => RecordsFile + GameRecords.BackupSuffix;

    public static TheoryData<string> Damages => new() { "cut in half", "emptied", "garbage", "null" };

    [Fact]
    public void What_a_start_records_is_what_the_next_start_reads_and_only_improvements_replace_a_group_s_best()
    {
        using (new SettingsHost(mData))
        {
            var records = GameRecords.I;
            // 20 of 40 seconds left earns 3 stars. The next call brings a lower score of 60, so
            // the best stays 100.
            records.GroupPlayed("7", 100, completed: true, secondsLeft: 20, wholeSeconds: 40);
            records.GroupPlayed("7", 60, completed: true, secondsLeft: 39, wholeSeconds: 40);
            // A group that was not completed still keeps its score of 40, but earns 0 stars.
            records.GroupPlayed("12", 40, completed: false, secondsLeft: 0, wholeSeconds: 45);
            records.GameEnded(won: false, 120, dailyDate: null);
            records.GameEnded(won: true, 300, dailyDate: "2026-12-26");
            records.GameEnded(won: false, 100, dailyDate: "2026-12-26");
        }

        using var second = new SettingsHost(mData);
        var read = GameRecords.I;
        Assert.Equal((3, 1), (read.GamesPlayed, read.GamesWon));
        // Group 7 was recorded first, yet 12 comes back first, which is their order as text and
        // not as numbers.
        Assert.Equal(["12", "7"], Enumerable.Range(0, read.GroupCount).Select(read.GroupIdAt));
        Assert.Equal((100, 3), (read.Group("7")!.BestScore, read.Group("7")!.Stars));
        Assert.Equal((40, 0), (read.Group("12")!.BestScore, read.Group("12")!.Stars));
        Assert.Null(read.Group("99"));
        // A day with no daily game reads as 0, and the later 100 did not replace the 300.
        Assert.Equal((300L, 0L), (read.DailyBest("2026-12-26"), read.DailyBest("2026-12-27")));
        Assert.Empty(second.Log.Messages(LogLevel.Warning));
        Assert.True(File.Exists(Backup));
    }

    /// <summary>
    /// Both limits belong to the higher rating: 20 of 40 is one half and gives 3, 10 of 40 is one
    /// quarter and gives 2. Below that it is 1, even with no time left.
    /// </summary>
    [Theory]
    [InlineData(30f, 40f, 3)]
    [InlineData(20f, 40f, 3)]
    [InlineData(19.9f, 40f, 2)]
    [InlineData(10f, 40f, 2)]
    [InlineData(9.9f, 40f, 1)]
    [InlineData(0f, 40f, 1)]
    public void Stars_go_by_the_share_of_the_group_s_time_left(float left, float whole, int stars) =>
        Assert.Equal(stars, GameRecords.StarsFor(left, whole));

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_records_file_is_read_from_its_backup_and_the_next_write_keeps_those_records(string damage)
    {
        using (new SettingsHost(mData))
        {
            // Two writes are needed here: the first creates the file, and the second leaves that
            // version behind as the backup.
            GameRecords.I.GameEnded(won: true, 200, dailyDate: null);
            GameRecords.I.GroupPlayed("3", 120, completed: true, secondsLeft: 30, wholeSeconds: 45);
        }

        // The write after the backup was made is the one that went wrong.
        var whole = File.ReadAllBytes(RecordsFile);
        // The text "null" is valid JSON without an object in it, so it must count as damage
        // although parsing it does not fail. "garbage" takes the last arm.
        File.WriteAllBytes(RecordsFile, damage switch
        {
            "cut in half" => whole[..(whole.Length / 2)],
            "emptied" => [],
            "null" => "null"u8.ToArray(),
            _ => [0, 1, 2, 0xff, 0xfe],
        });

        using (var start = new SettingsHost(mData))
        {
            var records = GameRecords.I;
            // The records before the write that went wrong: the game, not the group it added.
            Assert.Equal((1, 1, 0), (records.GamesPlayed, records.GamesWon, records.GroupCount));
            Assert.StartsWith(GameRecords.DamagedWarning + RecordsFile, Assert.Single(start.Log.Messages(LogLevel.Warning)), StringComparison.Ordinal);
            // This writes while the damaged file is still in place. The next start must count 2
            // games: the one from the backup and this one.
            records.GameEnded(won: false, 10, dailyDate: null);
        }

        // The damaged file did not push the good backup out; the new file holds the old records too.
        using var third = new SettingsHost(mData);
        Assert.Equal((2, 1), (GameRecords.I.GamesPlayed, GameRecords.I.GamesWon));
        Assert.Equal(0, GameRecords.I.GroupCount);
        Assert.Empty(third.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_write_cut_before_it_replaced_the_file_leaves_the_records_as_they_were()
    {
        using (new SettingsHost(mData))
        {
            GameRecords.I.GameEnded(won: true, 200, dailyDate: "2026-12-26");
        }

        // A leftover temporary file claiming 9 games; if a start read it, the count below would
        // not be 1.
        File.WriteAllText(RecordsFile + ".tmp", "{ \"GamesPlayed\": 9");

        using var start = new SettingsHost(mData);
        Assert.Equal((1, 1, 200L), (GameRecords.I.GamesPlayed, GameRecords.I.GamesWon, GameRecords.I.DailyBest("2026-12-26")));
        Assert.Empty(start.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void With_the_file_and_its_backup_both_damaged_the_game_starts_without_records_and_says_so()
    {
        // No host has run yet, so the folder has to be made by hand.
        Directory.CreateDirectory(Path.GetDirectoryName(RecordsFile)!);
        File.WriteAllText(RecordsFile, "{");
        File.WriteAllText(Backup, "[");

        using var start = new SettingsHost(mData);
        Assert.Equal((0, 0, 0), (GameRecords.I.GamesPlayed, GameRecords.I.GamesWon, GameRecords.I.GroupCount));
        Assert.Contains("its backup too", Assert.Single(start.Log.Messages(LogLevel.Warning)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The digits are read as one number, 2026, 12 and 26 giving 20261226. Text that is no date
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData("2026-12-26", 20261226)]
    [InlineData("2027-01-01", 20270101)]
    [InlineData("not a date", 0)]
    public void The_daily_game_s_seed_is_the_day_s_digits(string date, int seed) => Assert.Equal(seed, GameRecords.DaySeed(date));

    public void Dispose() => Directory.Delete(mData, recursive: true);
}
