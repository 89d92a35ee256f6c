using System.Buffers.Binary;
using GameShell.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace GameShell.Engine.Preferences;

/// <summary>
/// The open SQLite file behind a <see cref="PreferenceStore"/>: one row per key, an int stored as INTEGER, a text as
/// TEXT and a float as a 4-byte little-endian BLOB of its bits (SQLite turns NaN into NULL and may drop the sign of
/// zero). Writes are single-row autocommits through prepared statements. <see cref="SqlitePreferenceFile"/> opens it.
/// </summary>
internal sealed class SqlitePreferenceDatabase : IPreferenceBackend
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;

    /// <summary>Takes over <paramref name="connection"/>, open on a file whose table exists.</summary>
    internal SqlitePreferenceDatabase(SqliteConnection connection)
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

    public Dictionary<string, object> LoadAll()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using var command = _connection.CreateCommand();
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
        }
        catch (SqliteException e)
        {
            throw Unusable(e);
        }
        return values;
    }

    public void Upsert(string key, object value)
    {
        _upsertKey.Value = key;
        _upsertValue.Value = value is float real ? FloatBits(real) : value;
        Execute(_upsert);
    }

    public void Delete(string key)
    {
        _deleteKey.Value = key;
        Execute(_delete);
    }

    public void DeleteAll() => Execute(_deleteAll);

    // Every write is committed as it is made, and WAL with synchronous=NORMAL syncs at checkpoints only:
    // there is nothing further to push.
    public void Flush()
    {
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    /// <summary>An SQLite failure as the back end's contract states it, with SQLite's message.</summary>
    internal static IOException Unusable(SqliteException e) => new(e.Message, e);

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

    private static void Execute(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw Unusable(e);
        }
    }
}
