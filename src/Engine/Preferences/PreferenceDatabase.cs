using System.Buffers.Binary;
using System.Globalization;
using GameShell.Engine.Logging;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace GameShell.Engine.Preferences;

/// <summary>
/// The SQLite file behind a <see cref="PreferenceStore"/>: one row per key, an int stored as INTEGER, a text as TEXT
/// and a float as a 4-byte little-endian BLOB of its bits (SQLite turns NaN into NULL and may drop the sign of zero). Writes are single-row autocommits through prepared statements. Not thread-safe; the store serialises calls.
/// </summary>
internal sealed class PreferenceDatabase : IDisposable
{
    /// <summary>How long an open or a write waits for another connection's lock before it gives up.</summary>
    public const int DefaultLockWaitSeconds = 2;

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;

    private PreferenceDatabase(SqliteConnection connection)
    {
        _connection = connection;
        _upsert = Prepare("INSERT INTO preferences (key, value) VALUES ($key, $value) "
            + "ON CONFLICT (key) DO UPDATE SET value = excluded.value");
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        // No declared type: each value binds as what it is (INTEGER, BLOB or TEXT).
        _upsertValue = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _delete = Prepare("DELETE FROM preferences WHERE key = $key");
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteAll = Prepare("DELETE FROM preferences");
    }

    /// <summary>
    /// Opens the database at <paramref name="filePath"/> and reads every value, waiting up to
    /// <paramref name="lockWaitSeconds"/> for another connection's lock. A file that SQLite reports as corrupted or
    /// as not a database is moved aside (with its journal files) under a dated name, one error line says where,
    /// and a fresh database takes its place; the old data is never deleted. A lock that outlasts the wait is not
    /// damage: its error reaches the caller and the file stays where it is.
    /// </summary>
    public static PreferenceDatabase OpenOrReplace(string filePath, TimeProvider time, int lockWaitSeconds,
        out Dictionary<string, object> values)
    {
        try
        {
            return Open(filePath, lockWaitSeconds, out values);
        }
        catch (SqliteException e) when (IsBroken(e))
        {
            var asidePath = MoveAside(filePath, time);
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture,
                "PreferenceStore,Open,the preference database {0} could not be used ({1}); it is kept as {2} and a fresh one is used.",
                filePath, e.Message, asidePath));
            return Open(filePath, lockWaitSeconds, out values);
        }
    }

    /// <summary>
    /// True when another connection holds a lock that keeps this one from reading the file, found without waiting
    /// for it (the command layer's busy wait cannot be turned off, so the check runs on the raw handle).
    /// </summary>
    public static bool IsLockedElsewhere(string filePath)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
        return raw.sqlite3_exec(connection.Handle, "SELECT count(*) FROM sqlite_master") is SqliteBusy or SqliteLocked;
    }

    /// <summary>The error line of a write that did not happen.</summary>
    public static string RefusedWrite(string operation, string? key, string reason) =>
        "PreferenceStore," + operation + "," + (key is null ? "" : "key '" + key + "': ") + "the write was refused: " + reason;

    public bool TryUpsert(string key, object value)
    {
        _upsertKey.Value = key;
        _upsertValue.Value = value is float real ? FloatBits(real) : value;
        return TryExecute(_upsert, "Set", key);
    }

    public bool TryDelete(string key)
    {
        _deleteKey.Value = key;
        return TryExecute(_delete, "DeleteKey", key);
    }

    public bool TryDeleteAll() => TryExecute(_deleteAll, "DeleteAll", null);

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    private static PreferenceDatabase Open(string filePath, int lockWaitSeconds, out Dictionary<string, object> values)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = lockWaitSeconds,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID");
            CheckIntegrity(connection);
            values = ReadAll(connection);
            return new PreferenceDatabase(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        var verdict = command.ExecuteScalar() as string;
        if (verdict != "ok")
            throw new SqliteException("integrity check failed: " + verdict, SqliteCorrupt);
    }

    private static Dictionary<string, object> ReadAll(SqliteConnection connection)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM preferences";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            switch (reader.GetValue(1))
            {
                case long integer when integer is >= int.MinValue and <= int.MaxValue:
                    values[key] = (int)integer;
                    break;
                case byte[] { Length: sizeof(float) } bits:
                    values[key] = BinaryPrimitives.ReadSingleLittleEndian(bits);
                    break;
                case string text:
                    values[key] = text;
                    break;
                default:
                    // Only this store writes the file; a row it cannot have written is left in the file, unread.
                    EngineLog.Warning("PreferenceStore,Open,the value of key '" + key + "' has an unknown form and is ignored.");
                    break;
            }
        }
        return values;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static bool IsBroken(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Renames the database and its journal files to "name.broken-yyyyMMdd-HHmmss[-n].db"; returns the new path.</summary>
    private static string MoveAside(string filePath, TimeProvider time)
    {
        var folder = Path.GetDirectoryName(filePath) ?? ".";
        var stem = Path.GetFileNameWithoutExtension(filePath) + ".broken-"
            + time.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var extension = Path.GetExtension(filePath);
        var asidePath = Path.Combine(folder, stem + extension);
        for (var n = 2; File.Exists(asidePath); n++)
            asidePath = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + extension);
        foreach (var suffix in new[] { "-wal", "-shm", "" })
        {
            if (File.Exists(filePath + suffix))
                File.Move(filePath + suffix, asidePath + suffix);
        }
        return asidePath;
    }

    private static byte[] FloatBits(float value)
    {
        var bits = new byte[sizeof(float)];
        BinaryPrimitives.WriteSingleLittleEndian(bits, value);
        return bits;
    }

    private SqliteCommand Prepare(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private static bool TryExecute(SqliteCommand command, string operation, string? key)
    {
        try
        {
            command.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            EngineLog.Error(RefusedWrite(operation, key, e.Message));
            return false;
        }
    }
}
