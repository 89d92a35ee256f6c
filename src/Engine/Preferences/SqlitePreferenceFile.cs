using System.Globalization;
using GameShell.Engine.Logging;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace GameShell.Engine.Preferences;

/// <summary>
/// Opens the SQLite database of a <see cref="PreferenceStore"/> in WAL mode with synchronous=NORMAL, waiting up to
/// a given time for another connection's lock. A file that SQLite reports as corrupted or as not a database is
/// moved aside (with its journal files) under a dated name, one error line says where, and a fresh database takes
/// its place; the old data is never deleted.
/// </summary>
internal sealed class SqlitePreferenceFile(string filePath, TimeProvider time, int lockWaitSeconds) : IPreferenceBackendFactory
{
    /// <summary>How long an open or a write waits for another connection's lock before it gives up.</summary>
    public const int DefaultLockWaitSeconds = 2;

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    public string FilePath { get; } = filePath;

    /// <remarks>
    /// The command layer's busy wait cannot be turned off, so the check runs on the raw handle.
    /// </remarks>
    public bool IsLockedElsewhere()
    {
        try
        {
            using var connection = new SqliteConnection(ConnectionString(lockWaitSeconds: null));
            connection.Open();
            return raw.sqlite3_exec(connection.Handle, "SELECT count(*) FROM sqlite_master") is SqliteBusy or SqliteLocked;
        }
        catch (SqliteException e)
        {
            throw SqlitePreferenceDatabase.Unusable(e);
        }
    }

    public IPreferenceBackend Open()
    {
        try
        {
            try
            {
                return OpenChecked();
            }
            catch (SqliteException e) when (IsBroken(e))
            {
                var asidePath = MoveAside();
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture,
                    "PreferenceStore,Open,the preference database {0} could not be used ({1}); it is kept as {2} and a fresh one is used.",
                    FilePath, e.Message, asidePath));
                return OpenChecked();
            }
        }
        catch (SqliteException e)
        {
            throw SqlitePreferenceDatabase.Unusable(e);
        }
    }

    private SqlitePreferenceDatabase OpenChecked()
    {
        var connection = new SqliteConnection(ConnectionString(lockWaitSeconds));
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID");
            // Malformed records are among what it finds, so reading every row afterwards meets no damage.
            CheckIntegrity(connection);
            return new SqlitePreferenceDatabase(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private string ConnectionString(int? lockWaitSeconds)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        if (lockWaitSeconds is { } seconds)
            builder.DefaultTimeout = seconds;
        return builder.ToString();
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        var verdict = command.ExecuteScalar() as string;
        if (verdict != "ok")
            throw new SqliteException("integrity check failed: " + verdict, SqliteCorrupt);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static bool IsBroken(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Renames the database and its journal files to "name.broken-yyyyMMdd-HHmmss[-n].db"; returns the new path.</summary>
    private string MoveAside()
    {
        var folder = Path.GetDirectoryName(FilePath) ?? ".";
        var stem = Path.GetFileNameWithoutExtension(FilePath) + ".broken-"
            + time.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var extension = Path.GetExtension(FilePath);
        var asidePath = Path.Combine(folder, stem + extension);
        for (var n = 2; File.Exists(asidePath); n++)
            asidePath = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + extension);
        foreach (var suffix in new[] { "-wal", "-shm", "" })
        {
            if (File.Exists(FilePath + suffix))
                File.Move(FilePath + suffix, asidePath + suffix);
        }
        return asidePath;
    }
}
