using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using GameShell.Engine.Logging;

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
/// that the game writes on every tap. A database that SQLite reports as corrupted is moved aside under a dated
/// name (see <see cref="SqlitePreferenceFile"/>) and the store goes on in a fresh file. A database that another
/// process holds locked is not damaged and is only waited for, a few seconds, on a worker: the first call waits
/// for that open to end. If the database could not be opened, one error line says so, reads give the defaults,
/// writes return false with an error line each, and later calls try again (at most once per
/// <see cref="RetryInterval"/>, and without waiting while the lock is still held) until it opens.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>The database's file name inside the store's folder.</summary>
    public const string FileName = "preferences.db";

    /// <summary>The least time between two attempts to open a database that could not be opened.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly IPreferenceBackendFactory _backends;
    private readonly TimeProvider _time;
    private Task<(IPreferenceBackend Database, Dictionary<string, object> Values)>? _firstOpen;
    private IPreferenceBackend? _database;
    private Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private string _openFailure = "";
    private long _lastAttempt;
    private bool _disposed;

    /// <summary>
    /// Opens the store over the back end that <paramref name="backends"/> opens; otherwise as <see cref="Open(string, TimeProvider?)"/>.
    /// </summary>
    internal PreferenceStore(IPreferenceBackendFactory backends, TimeProvider time)
    {
        _backends = backends;
        _time = time;
        try
        {
            // Only the wait for another process's lock goes to a worker; the first call waits for it to end.
            if (backends.IsLockedElsewhere())
                _firstOpen = Task.Run(OpenDatabase);
            else
                (_database, _values) = OpenDatabase();
        }
        catch (Exception e) when (IsOpenFailure(e))
        {
            ReportOpenFailure(e);
        }
    }

    /// <summary>The database file.</summary>
    public string FilePath => _backends.FilePath;

    /// <summary>How many keys hold a value; 0 while the database could not be opened.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                ThrowIfDisposed();
                TryEnsureOpen();
                return _values.Count;
            }
        }
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>. When another process holds the database locked,
    /// it returns at once and a worker waits for the lock. A database that cannot be opened is reported, not raised
    /// (see the remarks). <paramref name="time"/> dates the name under which a corrupted database is kept aside and
    /// spaces the attempts to open one that could not be opened; the default is the system's time.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be created.</exception>
    public static PreferenceStore Open(string folder, TimeProvider? time = null) =>
        Open(folder, time ?? TimeProvider.System, SqlitePreferenceFile.DefaultLockWaitSeconds);

    internal static PreferenceStore Open(string folder, TimeProvider time, int lockWaitSeconds)
    {
        Directory.CreateDirectory(folder);
        return new PreferenceStore(new SqlitePreferenceFile(Path.Combine(folder, FileName), time, lockWaitSeconds), time);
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
    /// false (with one error line, the old value kept) when the database refused the write or could not be opened.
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
            if (!TryEnsureOpen("DeleteKey", key))
                return false;
            try
            {
                _database.Delete(key);
            }
            catch (IOException e)
            {
                return Refused("DeleteKey", key, e);
            }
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
            if (!TryEnsureOpen("DeleteAll", null))
                return false;
            try
            {
                _database.DeleteAll();
            }
            catch (IOException e)
            {
                return Refused("DeleteAll", null, e);
            }
            _values.Clear();
            return true;
        }
    }

    /// <summary>
    /// Returns when every earlier write is stored. Writes are committed as they happen, so this checks that the
    /// store is still open and lets the database push them further where it keeps more than a commit does (one
    /// error line if it cannot); it is here for callers that mark the points where their data must be kept.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            try
            {
                _database?.Flush();
            }
            catch (IOException e)
            {
                Refused("Save", null, e);
            }
        }
    }

    /// <summary>
    /// Closes the database; later calls throw <see cref="ObjectDisposedException"/>. An open still waiting for a lock
    /// is not waited for: its database is closed when it ends.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _database?.Dispose();
            _firstOpen?.ContinueWith(static opened =>
            {
#pragma warning disable RS0030 // the open has ended, so its result is there: nothing blocks
                if (opened.IsCompletedSuccessfully)
                    opened.Result.Database.Dispose();
#pragma warning restore RS0030
                else
                    _ = opened.Exception; // seen, so that it is not reported as unobserved
            }, TaskScheduler.Default);
        }
    }

    private object? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            TryEnsureOpen();
            return _values.GetValueOrDefault(key);
        }
    }

    private bool Write(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!TryEnsureOpen("Set", key))
                return false;
            try
            {
                _database.Upsert(key, value);
            }
            catch (IOException e)
            {
                return Refused("Set", key, e);
            }
            _values[key] = value;
            return true;
        }
    }

    /// <summary>As <see cref="TryEnsureOpen()"/>; a write it keeps from happening gets its error line.</summary>
    [MemberNotNullWhen(true, nameof(_database))]
    private bool TryEnsureOpen(string operation, string? key)
    {
        if (TryEnsureOpen())
            return true;
        EngineLog.Error(RefusedWrite(operation, key, "the preference database is not open (" + _openFailure + ")."));
        return false;
    }

    /// <summary>
    /// True when the database is open. The first call takes the worker's open, waiting for it to end; after a
    /// failed open, a call at least <see cref="RetryInterval"/> after the last attempt tries again, unless another
    /// process still holds the file locked. Called under the gate.
    /// </summary>
    [MemberNotNullWhen(true, nameof(_database))]
    private bool TryEnsureOpen()
    {
        if (_database is not null)
            return true;
        if (_firstOpen is { } firstOpen)
        {
            _firstOpen = null;
            try
            {
                // The first call needs the values. The worker's open ends within its lock wait and posts nothing
                // to this thread, so waiting for it is bounded and cannot deadlock.
#pragma warning disable RS0030 // the store's reads are synchronous; the wait is bounded as said above
                (_database, _values) = firstOpen.GetAwaiter().GetResult();
#pragma warning restore RS0030
            }
            catch (Exception e) when (IsOpenFailure(e))
            {
                ReportOpenFailure(e);
            }
        }
        else if (_time.GetElapsedTime(_lastAttempt) >= RetryInterval)
        {
            // The retries stay quiet until one succeeds; the first failure has been reported.
            _lastAttempt = _time.GetTimestamp();
            try
            {
                if (!_backends.IsLockedElsewhere())
                {
                    (_database, _values) = OpenDatabase();
                    EngineLog.Info("PreferenceStore,Open,the preference database " + FilePath + " is open now.");
                }
            }
            catch (Exception e) when (IsOpenFailure(e))
            {
                _openFailure = e.Message;
            }
        }
        return _database is not null;
    }

    private (IPreferenceBackend Database, Dictionary<string, object> Values) OpenDatabase()
    {
        var database = _backends.Open();
        try
        {
            return (database, database.LoadAll());
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    private static bool IsOpenFailure(Exception e) => e is IOException or UnauthorizedAccessException;

    /// <summary>The error line of a write that did not happen.</summary>
    private static string RefusedWrite(string operation, string? key, string reason) =>
        "PreferenceStore," + operation + "," + (key is null ? "" : "key '" + key + "': ") + "the write was refused: " + reason;

    /// <summary>False, with its error line, for a write the back end did not make.</summary>
    private static bool Refused(string operation, string? key, IOException e)
    {
        EngineLog.Error(RefusedWrite(operation, key, e.Message));
        return false;
    }

    private void ReportOpenFailure(Exception e)
    {
        _openFailure = e.Message;
        _lastAttempt = _time.GetTimestamp();
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture,
            "PreferenceStore,Open,the preference database {0} could not be opened ({1}); until it opens, reads give the defaults and writes are refused, and later calls try again.",
            FilePath, e.Message));
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
