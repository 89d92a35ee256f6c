/*
 * Compares the key-value facade with plain SQLite: RawUpserts times its own database first, then
 * the same keys and values go through MMKV.SetInt and back through GetInt. The host has to be
 * started before MMKV.Init, and both sides write 1,000 other keys before their clocks start. The
 * rates and the ratio of the two write times are then checked against the goals. A missed goal is
 * only printed and does not change the exit code, while a failed write or a wrong sum throws.
 */
using System.Diagnostics;
using System.Globalization;
using GameShell.Engine;
using Microsoft.Data.Sqlite;
using TencentMMKV;

// One run: 100,000 SetInt and 100,000 GetInt through the key-value facade on the fallback bridge, beside raw
// single-row SQLite upserts (same journal settings, prepared statement) on the same machine in the same run.
const int Count = 100_000;
const double SetGoalPerSecond = 20_000;
const double GetGoalPerSecond = 1_000_000;
// Compared with facade time divided by raw time: 3.0 s against 2.0 s is 1.5 and still meets the
// goal.
const double MaxCostOverRaw = 1.5;

var root = Directory.CreateTempSubdirectory("kvstore-bench-").FullName;
try
{
    // Built ahead of both timed parts, so that formatting the key strings is not measured.
    var keys = Enumerable.Range(0, Count).Select(i => "key" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    var rawSeconds = RawUpserts(Path.Combine(root, "raw.db"), keys);

    using var host = EngineHost.Start(new EngineOptions { DataFolder = Path.Combine(root, "facade") });
    MMKV.Init();
    // These keys differ from the timed ones, so the timed loop adds new keys rather than
    // overwriting.
    for (var i = 0; i < 1000; i++)
        MMKV.SetInt("warm" + i.ToString(CultureInfo.InvariantCulture), i);

    var watch = Stopwatch.StartNew();
    for (var i = 0; i < Count; i++)
    {
        if (!MMKV.SetInt(keys[i], i))
            throw new InvalidOperationException("SetInt failed at " + keys[i]);
    }
    var setSeconds = watch.Elapsed.TotalSeconds;

    // The sum keeps the reads in use and checks them at once: values 0 to 99,999 add up to
    // 4,999,950,000. That is more than an int holds, hence the long here and the cast below.
    long sum = 0;
    watch.Restart();
    for (var i = 0; i < Count; i++)
        sum += MMKV.GetInt(keys[i]);
    var getSeconds = watch.Elapsed.TotalSeconds;
    if (sum != (long)Count * (Count - 1) / 2)
        throw new InvalidOperationException("GetInt read back wrong values.");
    MMKV.Close();

    var setRate = Count / setSeconds;
    var getRate = Count / getSeconds;
    var rawRate = Count / rawSeconds;
    var cost = setSeconds / rawSeconds;
    Console.WriteLine(FormattableString.Invariant($"raw SQLite upserts : {rawRate,12:N0} /s  ({rawSeconds * 1000:F0} ms for {Count:N0})"));
    Console.WriteLine(FormattableString.Invariant($"facade SetInt      : {setRate,12:N0} /s  ({setSeconds * 1000:F0} ms)  goal >= {SetGoalPerSecond:N0}: {Verdict(setRate >= SetGoalPerSecond)}"));
    Console.WriteLine(FormattableString.Invariant($"facade GetInt      : {getRate,12:N0} /s  ({getSeconds * 1000:F1} ms)  goal >= {GetGoalPerSecond:N0}: {Verdict(getRate >= GetGoalPerSecond)}"));
    Console.WriteLine(FormattableString.Invariant($"facade set / raw   : {cost,12:F2} x   goal <= {MaxCostOverRaw:F1}: {Verdict(cost <= MaxCostOverRaw)}"));
}
finally
{
    // The host is declared inside the try block, so it is disposed before its data folder is
    // deleted here.
    Directory.Delete(root, recursive: true);
}

static string Verdict(bool met) => met ? "met" : "MISSED";

// Returns the seconds for the timed upserts alone; opening, table creation and warm-up are left
// out. No transaction is opened, so each upsert commits by itself, as a single facade call would
// have to be compared with.
static double RawUpserts(string path, string[] keys)
{
    // Without pooling, disposing the connection really closes the database file, so the folder can
    // be deleted afterwards.
    using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
    connection.Open();
    foreach (var sql in new[]
    {
        "PRAGMA journal_mode = WAL",
        "PRAGMA synchronous = NORMAL",
        "CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID",
    })
    {
        using var setup = connection.CreateCommand();
        setup.CommandText = sql;
        setup.ExecuteNonQuery();
    }
    // One command is reused with only its parameter values changing, so the SQL is not parsed
    // again for each row.
    using var upsert = connection.CreateCommand();
    upsert.CommandText = "INSERT INTO preferences (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
    var key = upsert.Parameters.Add("$key", SqliteType.Text);
    var value = upsert.Parameters.Add("$value", SqliteType.Integer);
    for (var i = 0; i < 1000; i++)
    {
        key.Value = "warm" + i.ToString(CultureInfo.InvariantCulture);
        value.Value = i;
        upsert.ExecuteNonQuery();
    }
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < keys.Length; i++)
    {
        key.Value = keys[i];
        value.Value = i;
        upsert.ExecuteNonQuery();
    }
    return watch.Elapsed.TotalSeconds;
}
