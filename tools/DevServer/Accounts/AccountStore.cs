/*
 * Keeps login accounts in a SQLite table and turns rows into Account or StoredAccount records. The
 * constructor creates the table, so the other calls can rely on it. Both lookups go through
 * FindOne, and Create leaves uniqueness to the table's constraints instead of checking first. The
 * salt, hash and round count stay in StoredAccount, whose PasswordMatches recomputes the hash
 * through PasswordHasher. No connection or row is cached between calls, so the instance holds only
 * its connection string and clock.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Miravel.DevServer.Accounts;

/// <summary>Accounts in the SQLite file "accounts.db" of the data folder.</summary>
/// <remarks>Every statement is parameterised; a connection per call from the provider's pool.</remarks>
internal sealed class AccountStore
{
    public const string FileName = "accounts.db";

    /// <summary>
    /// SQLite's primary result code for a refused constraint; it does not tell which column
    /// clashed.
    /// </summary>
    private const int SqliteConstraint = 19;

    private readonly string mConnectionString;
    private readonly TimeProvider mTime;

    public AccountStore(string dataFolder, TimeProvider time)
    {
        mTime = time;
        // SQLite creates a missing file in this mode but not a missing folder, so dataFolder must
        // exist by now.
        mConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataFolder, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
        }.ToString();
        using var connection = Open();
        using var command = connection.CreateCommand();
        // WAL mode is recorded in the database file, so setting it here also covers later
        // connections. NOCASE makes "Bob" and "bob" clash as user names, while emails compare
        // exactly and depend on the caller's lower-casing.
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS accounts (
                id TEXT PRIMARY KEY,
                username TEXT NOT NULL UNIQUE COLLATE NOCASE,
                email TEXT NOT NULL UNIQUE,
                password_hash BLOB NOT NULL,
                password_salt BLOB NOT NULL,
                password_iterations INTEGER NOT NULL,
                create_time INTEGER NOT NULL
            );
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>Result of <see cref="Create"/>.</summary>
    public enum CreateOutcome
    {
        Created,
        EmailTaken,
        UsernameTaken,
    }

    public Account? FindById(string id) => FindOne("id = $key", id)?.Account;

    /// <summary>The account of an email (normalised by the caller) and its stored hash.</summary>
    public StoredAccount? FindByEmail(string email) => FindOne("email = $key", email);

    /// <summary>
    /// Expects values already checked and the email normalised. The account is null unless the
    /// outcome is Created; if both email and user name are taken, EmailTaken is reported.
    /// </summary>
    public (CreateOutcome Outcome, Account? Account) Create(string email, string username, string password)
    {
        // The slow key derivation runs before a connection is opened, so none is held meanwhile.
        var (salt, hash) = PasswordHasher.Hash(password);
        var account = new Account(Guid.NewGuid().ToString(), username, email, mTime.GetUtcNow());
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO accounts (id, username, email, password_hash, password_salt, password_iterations, create_time)
            VALUES ($id, $username, $email, $hash, $salt, $iterations, $created);
            """;
        command.Parameters.AddWithValue("$id", account.Id);
        command.Parameters.AddWithValue("$username", username);
        command.Parameters.AddWithValue("$email", email);
        command.Parameters.AddWithValue("$hash", hash);
        command.Parameters.AddWithValue("$salt", salt);
        command.Parameters.AddWithValue("$iterations", PasswordHasher.Iterations);
        // Whole seconds only: an account created at 12:00:00.7 reads back as 12:00:00, though the
        // record returned here keeps the fraction.
        command.Parameters.AddWithValue("$created", account.CreateTime.ToUnixTimeSeconds());
        try
        {
            command.ExecuteNonQuery();
            return (CreateOutcome.Created, account);
        }
        catch (SqliteException error) when (error.SqliteErrorCode == SqliteConstraint)
        {
            // Lost a race or a clash: say which unique column refused it.
            return (FindByEmail(email) is null ? CreateOutcome.UsernameTaken : CreateOutcome.EmailTaken, null);
        }
    }

    public int Count()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM accounts;";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The where text goes into the SQL unescaped, so pass only constant conditions that use $key.
    /// Returns null when no row matches.
    /// </summary>
    private StoredAccount? FindOne(string where, string key)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // Only the column name comes from code; the value is a parameter.
        command.CommandText = $"SELECT id, username, email, create_time, password_hash, password_salt, password_iterations FROM accounts WHERE {where};";
        command.Parameters.AddWithValue("$key", key);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        var account = new Account(reader.GetString(0), reader.GetString(1), reader.GetString(2), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(3)));
        // Ordinals follow the column order of the SELECT above; change both together.
        return new StoredAccount(account, (byte[])reader[4], (byte[])reader[5], reader.GetInt32(6));
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(mConnectionString);
        connection.Open();
        return connection;
    }

    /// <summary>An account with its password hash, salt and rounds.</summary>
    public sealed record StoredAccount(Account Account, byte[] Hash, byte[] Salt, int Iterations)
    {
        /// <summary>
        /// Uses the row's own round count, so existing passwords still verify after
        /// PasswordHasher.Iterations changes.
        /// </summary>
        public bool PasswordMatches(string password) => PasswordHasher.Verify(password, Salt, Iterations, Hash);
    }

    /// <summary>Random user name for an account created without one.</summary>
    public static string RandomUsername() => Convert.ToHexString(RandomNumberGenerator.GetBytes(5)).ToLowerInvariant();
}
