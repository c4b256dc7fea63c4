namespace Miravel.DevServer.Accounts;

/// <summary>Slows repeated failed logins, per account and per client address.</summary>
/// <remarks>
/// A key has a few failures free; the last of them locks the key for a second, and each failure
/// after that for twice as long as the one before (2 s, 4 s ... up to 5 minutes). While locked, attempts are refused before any
/// password is checked. A success clears the account's record but not the address's, so one
/// known account cannot reset an address that guesses at others. Records fade after a quiet
/// quarter of an hour. Called from request threads: one lock guards the table.
/// </remarks>
internal sealed class LoginThrottle(TimeProvider time)
{
    public const int FreeFailuresPerAccount = 5;
    public const int FreeFailuresPerAddress = 20;

    private static readonly TimeSpan sFirstLock = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan sLongestLock = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan sForgetAfter = TimeSpan.FromMinutes(15);

    private readonly Lock mGate = new();
    private readonly Dictionary<string, Record> mRecords = new(StringComparer.Ordinal);

    /// <summary>How long the account or the address is still locked; zero when an attempt may go ahead.</summary>
    public TimeSpan LockedFor(string account, string address)
    {
        var now = time.GetUtcNow();
        lock (mGate)
        {
            var a = Remaining(AccountKey(account), now);
            var b = Remaining(AddressKey(address), now);
            return a > b ? a : b;
        }
    }

    public void Failed(string account, string address)
    {
        var now = time.GetUtcNow();
        lock (mGate)
        {
            Forget(now);
            Count(AccountKey(account), FreeFailuresPerAccount, now);
            Count(AddressKey(address), FreeFailuresPerAddress, now);
        }
    }

    public void Succeeded(string account)
    {
        lock (mGate)
        {
            mRecords.Remove(AccountKey(account));
        }
    }

    private static string AccountKey(string account) => "a:" + account;

    private static string AddressKey(string address) => "i:" + address;

    private TimeSpan Remaining(string key, DateTimeOffset now)
        => mRecords.TryGetValue(key, out var record) && record.LockedUntil > now ? record.LockedUntil - now : TimeSpan.Zero;

    private void Count(string key, int free, DateTimeOffset now)
    {
        var record = mRecords.GetValueOrDefault(key);
        if (record is null || (now - record.LastFailure > sForgetAfter && record.LockedUntil <= now))
        {
            record = new Record();
        }

        record.Failures++;
        record.LastFailure = now;
        var over = record.Failures - free;
        if (over >= 0)
        {
            var factor = Math.Pow(2, Math.Min(over, 20));
            var lockFor = TimeSpan.FromTicks((long)Math.Min(sFirstLock.Ticks * factor, sLongestLock.Ticks));
            record.LockedUntil = now + lockFor;
        }

        mRecords[key] = record;
    }

    private void Forget(DateTimeOffset now)
    {
        // Cheap enough at a dev server's scale, and it keeps the table bounded under a flood.
        if (mRecords.Count < 1024)
        {
            return;
        }

        foreach (var (key, record) in mRecords.ToList())
        {
            if (now - record.LastFailure > sForgetAfter && record.LockedUntil <= now)
            {
                mRecords.Remove(key);
            }
        }
    }

    private sealed class Record
    {
        public int Failures { get; set; }

        public DateTimeOffset LastFailure { get; set; }

        public DateTimeOffset LockedUntil { get; set; }
    }
}
