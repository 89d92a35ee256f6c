/*
 * Exercises the preference store on real SQLite files in a temporary folder made for each test.
 * Several tests write through one store, dispose it and open another on the same folder, so that
 * the file is checked and not only the values in memory. Connections from OpenRaw inspect, change
 * or lock the same file behind the store's back. A manual clock fixes the time stamp in the names
 * of broken files, and LogCapture is started just before the step whose error lines are counted.
 */
using GameShell.Engine.Preferences;
using GameShell.Engine.Timing;
using GameShell.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Preferences;

[Collection(ProcessWide.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The values sit at the edges of each kind: both int limits, the smallest positive float,
    /// negative zero, NaN and an infinity. The last text holds quotes, SQL and a NUL character, so
    /// it would fail if it were pasted into a statement or cut at the NUL.
    /// </summary>
    public static TheoryData<string, object> StoredValues => new()
    {
        { "int", 42 },
        { "", int.MinValue },
        { "max", int.MaxValue },
        { "float", 0.1f },
        { "tiny", float.Epsilon },
        { "negative zero", -0f },
        { "nan", float.NaN },
        { "infinity", float.NegativeInfinity },
        { "text", "am a store string" },
        { "empty text", "" },
        { "unicode 键", "获取 ' \" ; DROP TABLE preferences; --\n\0 end" },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_value_reads_back_the_same_kind_and_bits_after_reopening(string key, object value)
    {
        using (var store = PreferenceStore.Open(_folder.Path))
        {
            Assert.True(Set(store, key, value));
            Assert.Equal(Bits(value), Bits(Get(store, key, value)));
        }
        using var reopened = PreferenceStore.Open(_folder.Path);
        // The earlier read was answered by the store that did the write; this one can only succeed
        // if the value reached the file with its kind.
        Assert.Equal(Bits(value), Bits(Get(reopened, key, value)));
        Assert.True(reopened.HasKey(key));
        Assert.Equal(1, reopened.Count);
    }

    [Fact]
    public void A_key_holds_one_value_and_reads_of_another_kind_give_the_default()
    {
        using var store = PreferenceStore.Open(_folder.Path);
        store.SetInt("k", 7);
        // Nothing is converted between kinds: the stored 7 is not read as 7f or "7", and the
        // caller's default comes back.
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        Assert.Equal("none", store.GetText("k", "none"));

        store.SetText("k", "seven");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("seven", store.GetText("k"));
        // The text replaced the number under the same key; a second entry for the other kind would
        // make this 2.
        Assert.Equal(1, store.Count);
    }

    [Fact]
    public void Absent_keys_give_the_defaults()
    {
        using var store = PreferenceStore.Open(_folder.Path);
        Assert.False(store.HasKey("absent"));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(5, store.GetInt("absent", 5));
        Assert.Equal(0f, store.GetFloat("absent"));
        Assert.Equal("", store.GetText("absent"));
    }

    [Fact]
    public void Deleting_one_key_and_then_all_keys_lasts_across_a_reopen()
    {
        using (var store = PreferenceStore.Open(_folder.Path))
        {
            store.SetInt("a", 1);
            store.SetFloat("b", 2f);
            store.SetText("c", "3");
            Assert.True(store.DeleteKey("a"));
            // Deleting an absent key still reports true, because the key is gone as asked; false
            // stands for a write that was refused.
            Assert.True(store.DeleteKey("never there"));
        }
        using (var store = PreferenceStore.Open(_folder.Path))
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2, store.Count);
            Assert.True(store.DeleteAll());
            Assert.Equal(0, store.Count);
        }
        using var emptied = PreferenceStore.Open(_folder.Path);
        Assert.Equal(0, emptied.Count);
    }

    [Fact]
    public void Reads_come_from_memory_and_ignore_changes_made_behind_the_store()
    {
        using var store = PreferenceStore.Open(_folder.Path);
        store.SetInt("k", 1);
        // The other connection puts 2 into the file, yet the store goes on answering with the 1 it
        // holds in memory.
        using (var other = OpenRaw(store.FilePath))
            Execute(other, "UPDATE preferences SET value = 2 WHERE key = 'k'");
        Assert.Equal(1, store.GetInt("k"));
    }

    [Fact]
    public void The_database_runs_in_wal_mode()
    {
        using var store = PreferenceStore.Open(_folder.Path);
        // A write that has returned means the store has opened the database and set it up, so the
        // file is ready to be inspected.
        store.SetInt("k", 1);
        using var raw = OpenRaw(store.FilePath);
        // WAL mode is recorded in the database file itself, which is why a separate connection can
        // see it.
        Assert.Equal("wal", Scalar(raw, "PRAGMA journal_mode"));
        Assert.Equal(_folder[PreferenceStore.FileName], store.FilePath);
    }

    [Fact]
    public void Missing_keys_and_texts_are_refused_and_a_closed_store_says_so()
    {
        var store = PreferenceStore.Open(_folder.Path);
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.SetText("k", null!));
        Assert.Throws<ArgumentNullException>(() => store.DeleteKey(null!));
        store.Dispose();
        // A second Dispose must do nothing and must not throw.
        store.Dispose();
        // Reads are refused after closing too, although they are answered from memory.
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("k"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("k", 1));
        Assert.Throws<ObjectDisposedException>(store.Save);
    }

    /// <summary>
    /// The two kinds fail at different points: a ruined header means the file is not recognised as
    /// a database at all, while a ruined page in the middle leaves the header valid and shows only
    /// when the contents are read.
    /// </summary>
    [Theory]
    [InlineData("garbage header")]
    [InlineData("damaged page")]
    public void A_corrupted_database_is_kept_aside_under_a_dated_name_and_a_fresh_one_is_used(string damage)
    {
        var path = _folder[PreferenceStore.FileName];
        using (var store = PreferenceStore.Open(_folder.Path))
        {
            // 2000 texts of 100 characters make at least 200,000 bytes, so the middle of the file
            // lies far beyond the header, and 4096 bytes of junk there hit stored data.
            for (var i = 0; i < 2000; i++)
                store.SetText("key" + i, new string('x', 100));
        }
        Damage(path, damage);
        // Taken after the damage, to prove that the file set aside is the broken one, byte for
        // byte.
        var brokenBytes = File.ReadAllBytes(path);
        // This fixed UTC time supplies the stamp in the file name expected below: year, month and
        // day, then hour, minute and second.
        var time = new ManualTimeProvider(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero));

        using var log = new LogCapture();
        using (var fresh = PreferenceStore.Open(_folder.Path, time))
        {
            Assert.Equal(0, fresh.Count);
            Assert.True(fresh.SetInt("after", 1));
        }

        var aside = _folder["preferences.broken-20260304-050607.db"];
        Assert.Equal(brokenBytes, File.ReadAllBytes(aside));
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("PreferenceStore,Open,", error);
        // Separators differ between platforms, so both sides are brought to forward slashes before
        // they are compared.
        Assert.Contains(aside.Replace('\\', '/'), error.Replace('\\', '/'));
        using var reopened = PreferenceStore.Open(_folder.Path);
        Assert.Equal(1, reopened.GetInt("after"));
    }

    [Fact]
    public void A_second_broken_database_in_the_same_second_gets_its_own_name()
    {
        // The clock stands still between the two opens, so both broken files ask for the same name
        // and the second has to take the "-2" suffix.
        var time = new ManualTimeProvider(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero));
        var path = _folder[PreferenceStore.FileName];
        File.WriteAllText(path, "first broken file, not a database at all, long enough to have a header");
        PreferenceStore.Open(_folder.Path, time).Dispose();
        // Overwrites the file at the store's usual path, so that the next open meets a broken
        // database again.
        File.WriteAllText(path, "second broken file, not a database at all, long enough to have a header");
        // Started after the first open, so the single error counted at the end belongs to the
        // second one.
        using var log = new LogCapture();
        PreferenceStore.Open(_folder.Path, time).Dispose();

        Assert.StartsWith("first", File.ReadAllText(_folder["preferences.broken-20260304-050607.db"]));
        Assert.StartsWith("second", File.ReadAllText(_folder["preferences.broken-20260304-050607-2.db"]));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_refused_write_reports_false_with_one_error_line_and_keeps_the_old_value()
    {
        // The one-second limit keeps the refused writes short; each has to run out its wait before
        // it reports false.
        using var store = PreferenceStore.Open(_folder.Path, TimeProvider.System, lockWaitSeconds: 1);
        store.SetInt("k", 1);
        using var log = new LogCapture();
        using (var holder = OpenRaw(store.FilePath))
        {
            // An exclusive transaction holds SQLite's write lock, so neither the set nor the
            // delete can go through until the rollback.
            Execute(holder, "BEGIN EXCLUSIVE");
            Assert.False(store.SetInt("k", 2));
            Assert.False(store.DeleteAll());
            Execute(holder, "ROLLBACK");
        }
        Assert.Equal(2, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.StartsWith("PreferenceStore,", e));
        // Neither refused call may leave a trace in memory: after a failed set to 2 and a failed
        // delete of everything, the value is still 1.
        Assert.Equal(1, store.GetInt("k"));
        // A refusal is not lasting; the same store writes again once the lock is gone.
        Assert.True(store.SetInt("k", 3));
        store.Dispose();
        using var reopened = PreferenceStore.Open(_folder.Path);
        Assert.Equal(3, reopened.GetInt("k"));
    }

    [Fact]
    public void Writers_on_several_threads_lose_nothing()
    {
        using (var store = PreferenceStore.Open(_folder.Path))
        {
            // Four workers write 250 keys each under names that do not overlap, which makes 1000.
            // A failed assertion inside the lambda surfaces as an exception from Parallel.For.
            Parallel.For(0, 4, t =>
            {
                for (var i = 0; i < 250; i++)
                    Assert.True(store.SetInt($"t{t}-{i}", i));
            });
            Assert.Equal(1000, store.Count);
        }
        using var reopened = PreferenceStore.Open(_folder.Path);
        Assert.Equal(1000, reopened.Count);
        Assert.Equal(249, reopened.GetInt("t3-249"));
    }

    /// <summary>
    /// Chooses the setter by the runtime type of the value; a kind without a setter throws, so a
    /// new row in StoredValues cannot pass untested.
    /// </summary>
    private static bool Set(PreferenceStore store, string key, object value) => value switch
    {
        int i => store.SetInt(key, i),
        float f => store.SetFloat(key, f),
        string s => store.SetText(key, s),
        _ => throw new ArgumentException("unknown kind", nameof(value)),
    };

    /// <summary>
    /// Only the type of kind matters here. The defaults are values that do not occur in
    /// StoredValues, so a missing entry cannot be mistaken for a correct read.
    /// </summary>
    private static object Get(PreferenceStore store, string key, object kind) => kind switch
    {
        int => store.GetInt(key, -12345),
        float => store.GetFloat(key, -12345f),
        string => store.GetText(key, "<default>"),
        _ => throw new ArgumentException("unknown kind", nameof(kind)),
    };

    // Floats compare by their bits, so NaN equals itself and -0 differs from 0.
    private static object Bits(object value) => value is float f ? BitConverter.SingleToInt32Bits(f) : value;

    /// <summary>
    /// Overwrites 4096 bytes in place, either from the start of the file or from its middle. The
    /// fixed seed makes the junk the same on every run.
    /// </summary>
    private static void Damage(string path, string damage)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        var junk = new byte[4096];
        new Random(7).NextBytes(junk);
        // A fresh database is checkpointed on close, so every page sits in the main file.
        file.Position = damage == "garbage header" ? 0 : file.Length / 2;
        file.Write(junk);
    }

    /// <summary>
    /// With pooling off, disposing the connection really closes the file, so no idle handle or lock
    /// is left behind for the store to run into.
    /// </summary>
    private static SqliteConnection OpenRaw(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the first column of the first row, or null when the query yields no row.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
