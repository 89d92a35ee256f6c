/*
 * Covers three ways a lock can end: it outlasts the store's wait, it goes during the wait, or the
 * store is closed while still waiting. Each test saves three values through a store that is closed
 * again, starts a Sqlite3LockHolder, whose constructor waits for the shell's answer, and opens the
 * store against the locked file. The saved text must read back afterwards. The tests need the
 * sqlite3 shell to be installed where a process can be started by that name.
 */
using System.Diagnostics;
using GameShell.Engine.Preferences;
using GameShell.Engine.Timing;

using GameShell.Tests.Support;

namespace Engine.Tests.Preferences;

/// <summary>
/// Another process (the sqlite3 command-line shell) holds the preference database under an exclusive lock while
/// the store opens: the store must wait for it, then report the failure, and never treat the file as broken.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class LockedDatabaseTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_database_that_stays_locked_reads_as_defaults_refuses_writes_and_is_used_once_the_lock_goes()
    {
        SaveEarlierValues();
        var time = new ManualTimeProvider();
        using var log = new LogCapture();
        // The insert commits by itself before the holder's long transaction begins, so the row
        // outlives the holder and becomes the fourth key counted at the end.
        using var holder = new Sqlite3LockHolder(_folder[PreferenceStore.FileName], "INSERT INTO preferences (key, value) VALUES ('held', 1);");
        using var store = PreferenceStore.Open(_folder.Path, time, lockWaitSeconds: 1);

        Assert.Equal(-1, store.GetInt("int", -1));
        Assert.Equal("none", store.GetText("text", "none"));
        Assert.False(store.HasKey("float"));
        Assert.Equal(0, store.Count);
        Assert.False(store.SetInt("int", 2));
        Assert.False(store.DeleteKey("text"));
        Assert.False(store.DeleteAll());

        var open = Assert.Single(log.Errors, e => e.StartsWith("PreferenceStore,Open,", StringComparison.Ordinal));
        Assert.Contains("locked", open);
        // One error comes from the failed open and one from each of the three refused writes; the
        // four reads answer with defaults and log nothing.
        Assert.Equal(4, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.StartsWith("PreferenceStore,", e));

        // A later call tries again, finds the lock still held and changes nothing.
        time.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(-1, store.GetInt("int", -1));
        // A store that took the locked file for a corrupt one would have moved it aside, and a
        // second name would show up here.
        Assert.Equal([PreferenceStore.FileName], FilesBesideTheJournals());

        // Released by hand in mid-test; the using disposes the holder again at the end, which
        // _released turns into a no-op.
        holder.Dispose();
        time.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(1, store.GetInt("int"));
        Assert.Equal(0.5f, store.GetFloat("float"));
        Assert.Equal("kept", store.GetText("text"));
        // This row was written by the other process, so finding it shows that the values were
        // loaded from the file after the lock went.
        Assert.Equal(1, store.GetInt("held"));
        Assert.True(store.SetInt("int", 3));
        store.Dispose();

        Assert.Equal([PreferenceStore.FileName], FilesBesideTheJournals());
        using var reopened = PreferenceStore.Open(_folder.Path);
        Assert.Equal(3, reopened.GetInt("int"));
        Assert.Equal(4, reopened.Count);
    }

    [Fact]
    public void A_lock_that_goes_while_the_store_waits_is_not_noticed_and_open_does_not_wait_for_it()
    {
        SaveEarlierValues();
        using var log = new LogCapture();
        PreferenceStore store;
        using (new Sqlite3LockHolder(_folder[PreferenceStore.FileName]))
        {
            // The wait for the lock runs on a worker: Open returns while the lock is still held.
            store = PreferenceStore.Open(_folder.Path, TimeProvider.System, lockWaitSeconds: 60);
        }
        using (store)
        {
            // The read has to wait for the worker to finish opening; an empty text here would mean
            // that the store answered too early or gave up.
            Assert.Equal("kept", store.GetText("text"));
            Assert.True(store.SetInt("int", 2));
        }
        Assert.Empty(log.Errors);
        Assert.Equal([PreferenceStore.FileName], FilesBesideTheJournals());
    }

    [Fact]
    public void A_store_closed_while_it_waits_for_the_lock_does_not_wait_and_leaves_the_file_usable()
    {
        SaveEarlierValues();
        // Open and Dispose both run while the lock is held, with up to 60 seconds of waiting still
        // ahead of the store.
        using (new Sqlite3LockHolder(_folder[PreferenceStore.FileName]))
            PreferenceStore.Open(_folder.Path, TimeProvider.System, lockWaitSeconds: 60).Dispose();

        using var reopened = PreferenceStore.Open(_folder.Path);
        Assert.Equal("kept", reopened.GetText("text"));
        Assert.True(reopened.SetText("text", "changed"));
    }

    /// <summary>
    /// The store is closed on return, so its own connection does not stand in the way when the
    /// holder asks for the exclusive lock.
    /// </summary>
    private void SaveEarlierValues()
    {
        using var store = PreferenceStore.Open(_folder.Path);
        store.SetInt("int", 1);
        store.SetFloat("float", 0.5f);
        store.SetText("text", "kept");
    }

    /// <summary>
    /// SQLite creates and removes its -wal and -shm files as connections come and go, so they are
    /// left out. Sorting makes the result comparable, as GetFiles promises no order.
    /// </summary>
    private string[] FilesBesideTheJournals() =>
        Directory.GetFiles(_folder.Path).Select(Path.GetFileName)
            .Where(n => !n!.EndsWith("-wal", StringComparison.Ordinal) && !n.EndsWith("-shm", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// A sqlite3 process that holds the database under an exclusive lock, reading further commands from a pipe that
    /// stays open; closing the pipe ends it and so releases the lock.
    /// </summary>
    private sealed class Sqlite3LockHolder : IDisposable
    {
        /// <summary>
        /// Limits each single wait, for one line of output or for the exit, and not their sum.
        /// </summary>
        private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);
        private readonly Process _process;
        private bool _released;

        /// <summary>
        /// The text in writeFirst is spliced between two statements, so it must end with its own
        /// semicolon; the empty default adds nothing.
        /// </summary>
        public Sqlite3LockHolder(string databasePath, string writeFirst = "")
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
            // In exclusive locking mode a connection keeps its file locks after a transaction
            // ends, and BEGIN EXCLUSIVE asks for the lock at once instead of at the first write.
            // The SELECT prints the marker awaited below.
            _process.StandardInput.WriteLine("PRAGMA locking_mode=EXCLUSIVE; " + writeFirst + " BEGIN EXCLUSIVE; SELECT 'lock held';");
            _process.StandardInput.Flush();
            // Only once it answers does the lock surely exist.
            var answer = _process.StandardOutput.ReadLineAsync();
            while (answer.Wait(Deadline) && answer.Result is { } line && line != "lock held")
                answer = _process.StandardOutput.ReadLineAsync();
            // IsCompleted is tested first because reading Result of an unfinished task would block
            // without a limit.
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
            // Callers use the database right after this, and the lock lasts as long as the
            // process, so the exit is awaited and forced if it does not come.
            if (!_process.WaitForExit(Deadline))
                _process.Kill();
            _process.Dispose();
        }
    }
}
