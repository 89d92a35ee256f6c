using System.Diagnostics;
using System.Globalization;
using GameShell.Engine.Preferences;

namespace Engine.Tests.Preferences;

/// <summary>The SQLite back end; another process holding it is the sqlite3 command-line shell.</summary>
internal sealed class SqliteBackend : BackendUnderTest
{
    public override string FileName => PreferenceStore.FileName;

    public override IDisposable HoldLockedElsewhere(string filePath, (string Key, int Value)? writeFirst = null) =>
        new Sqlite3LockHolder(filePath, writeFirst is var (key, value)
            ? string.Create(CultureInfo.InvariantCulture, $"INSERT INTO preferences (key, value) VALUES ('{key}', {value});")
            : "");

    public override bool IsCompanionFile(string fileName) =>
        fileName.EndsWith("-wal", StringComparison.Ordinal) || fileName.EndsWith("-shm", StringComparison.Ordinal);

    protected override IPreferenceBackendFactory Factory(string filePath, TimeProvider time, int? lockWaitSeconds) =>
        new SqlitePreferenceFile(filePath, time, lockWaitSeconds ?? SqlitePreferenceFile.DefaultLockWaitSeconds);

    /// <summary>
    /// A sqlite3 process that holds the database under an exclusive lock, reading further commands from a pipe that
    /// stays open; closing the pipe ends it and so releases the lock.
    /// </summary>
    private sealed class Sqlite3LockHolder : IDisposable
    {
        private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);
        private readonly Process _process;
        private bool _released;

        public Sqlite3LockHolder(string databasePath, string writeFirst)
        {
            var start = new ProcessStartInfo("sqlite3")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(databasePath);
            _process = Process.Start(start) ?? throw new InvalidOperationException("sqlite3 did not start.");
            _process.StandardInput.WriteLine("PRAGMA locking_mode=EXCLUSIVE; " + writeFirst + " BEGIN EXCLUSIVE; SELECT 'lock held';");
            _process.StandardInput.Flush();
            // Only once it answers does the lock surely exist.
            var answer = _process.StandardOutput.ReadLineAsync();
            while (answer.Wait(Deadline) && answer.Result is { } line && line != "lock held")
                answer = _process.StandardOutput.ReadLineAsync();
            if (!answer.IsCompleted || answer.Result != "lock held")
            {
                _process.Kill();
                throw new InvalidOperationException("sqlite3 did not take the lock: " + _process.StandardError.ReadToEnd());
            }
        }

        public void Dispose()
        {
            if (_released)
                return;
            _released = true;
            _process.StandardInput.Close();
            if (!_process.WaitForExit(Deadline))
                _process.Kill();
            _process.Dispose();
        }
    }
}
