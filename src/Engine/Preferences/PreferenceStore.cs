using GameShell.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace GameShell.Engine.Preferences;

/// <summary>
/// The engine's persistent preference store: one int, float or text per key, kept in an SQLite database
/// ("preferences.db" in the given folder). Every read is served from memory. Every write is committed before it
/// returns, so a value whose set has returned is still there after the process is killed. Thread-safe.
/// </summary>
/// <remarks>
/// The database runs in WAL mode with synchronous=NORMAL: a commit has reached the operating system when it
/// returns, which survives the death of the process (even by SIGKILL) but not a power cut before the next
/// checkpoint. Syncing every commit to the device would cost a disk flush per set, far too slow for a store
/// that the game writes on every tap. A database that is corrupted or locked when the store opens is moved aside
/// under a dated name (see <see cref="PreferenceDatabase"/>) and the store goes on in a fresh file.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>The database's file name inside the store's folder.</summary>
    public const string FileName = "preferences.db";

    private readonly object _gate = new();
    private readonly PreferenceDatabase _database;
    private readonly Dictionary<string, object> _values;
    private bool _disposed;

    private PreferenceStore(PreferenceDatabase database, Dictionary<string, object> values)
    {
        _database = database;
        _values = values;
    }

    /// <summary>The database file.</summary>
    public string FilePath => _database.FilePath;

    /// <summary>How many keys hold a value.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                ThrowIfDisposed();
                return _values.Count;
            }
        }
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>. <paramref name="time"/> dates the name under which
    /// a broken database is kept aside; the default is the system's time.
    /// </summary>
    /// <exception cref="SqliteException">The database can be neither opened nor replaced (for example, the folder
    /// cannot be written).</exception>
    public static PreferenceStore Open(string folder, TimeProvider? time = null) =>
        Open(folder, time ?? TimeProvider.System, PreferenceDatabase.DefaultLockWaitSeconds);

    internal static PreferenceStore Open(string folder, TimeProvider time, int lockWaitSeconds)
    {
        Directory.CreateDirectory(folder);
        var database = PreferenceDatabase.OpenOrReplace(Path.Combine(folder, FileName), time, lockWaitSeconds, out var values);
        return new PreferenceStore(database, values);
    }

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when it holds none.</summary>
    public int GetInt(string key, int defaultValue = 0) => Read(key) is int value ? value : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when it holds none.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => Read(key) is float value ? value : defaultValue;

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when it holds none.</summary>
    public string GetText(string key, string defaultValue = "") => Read(key) as string ?? defaultValue;

    /// <summary>True when <paramref name="key"/> holds a value of any kind.</summary>
    public bool HasKey(string key) => Read(key) is not null;

    /// <summary>
    /// Stores an int under <paramref name="key"/>, replacing any earlier value of any kind. True once committed;
    /// false (with one error line, the old value kept) when the database refused the write.
    /// </summary>
    public bool SetInt(string key, int value) => Write(key, value);

    /// <summary>Stores a float; otherwise as <see cref="SetInt"/>.</summary>
    public bool SetFloat(string key, float value) => Write(key, value);

    /// <summary>Stores a text; otherwise as <see cref="SetInt"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="value"/> is null.</exception>
    public bool SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Write(key, value);
    }

    /// <summary>Removes <paramref name="key"/>. True once committed (also when the key held nothing).</summary>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_database.TryDelete(key))
                return false;
            _values.Remove(key);
            return true;
        }
    }

    /// <summary>Removes every key. True once committed.</summary>
    public bool DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_database.TryDeleteAll())
                return false;
            _values.Clear();
            return true;
        }
    }

    /// <summary>
    /// Returns when every earlier write is stored. Writes are committed as they happen, so this only checks that
    /// the store is still open; it is here for callers that mark the points where their data must be kept.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
        }
    }

    /// <summary>Closes the database; later calls throw <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _database.Dispose();
        }
    }

    private object? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _values.GetValueOrDefault(key);
        }
    }

    private bool Write(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_database.TryUpsert(key, value))
                return false;
            _values[key] = value;
            return true;
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
