/*
 * Times curl and the download engine on the same nginx files and prints a table of both. The same
 * program serves as its own child: started with "engine" first it hands over to EngineRun,
 * otherwise it runs the comparison. The parent publishes random files, then in each round lets
 * Curl and Engine fetch them into an emptied folder and has Verify compare the engine's files with
 * the source. Each run becomes a row, and Median reduces the rows of a case and tool to one table
 * line. The nginx instance is disposed on leaving the try block, before the work folder is
 * deleted.
 */
using System.Diagnostics;
using System.Globalization;
using Downloads.Bench;
using GameShell.Tests.Support;

// The download engine against curl, both fetching from nginx on loopback, side by side in one run:
//   40 files of 5 MiB through a list download into files, and curl --parallel --parallel-max 5;
//   one 200 MiB split download into a file, and curl fetching the same file.
// Run in Release: dotnet run -c Release --project bench/Downloads.Bench
if (args.Length > 0 && args[0] == "engine")
    return EngineRun.Run(args[1], args[2], args[3..]);

if (NginxServer.Executable is null)
{
    Console.Error.WriteLine("nginx is not installed (apt-get install nginx).");
    return 2;
}
var work = Directory.CreateTempSubdirectory("gameshell-dlbench-").FullName;
try
{
    using var nginx = NginxServer.Start(Path.Combine(work, "nginx"));
    var small = Enumerable.Range(0, 40).Select(i => $"bundles/b{i:D2}.ab").ToArray();
    foreach (var name in small)
        Publish(nginx, name, 5 * 1024 * 1024);
    Publish(nginx, "big/level.ab", 200 * 1024 * 1024);
    var install = Path.Combine(work, "install");
    Directory.CreateDirectory(Path.Combine(install, "Resources"));
    // EngineRun starts its host with this install folder, so the settings have to be on disk
    // before the first engine run.
    File.WriteAllText(Path.Combine(install, "Resources", "shellsettings.json"), "{\"DownloadStallSeconds\":30}");

    // An odd count gives a true middle run: with 3 rounds Median takes index 1 of the sorted
    // times.
    const int Rounds = 3;
    var rows = new List<(string What, string Tool, (double Ms, long PeakBytes) Run)>();
    for (var round = 0; round < Rounds; round++)
    {
        var output = Fresh(Path.Combine(work, "out"));
        rows.Add(("40 x 5 MiB", "curl", Curl(small.SelectMany(n => new[] { "-o", Path.Combine(output, Path.GetFileName(n)), nginx.Url + "/" + n }), parallel: true)));
        output = Fresh(output);
        // Each job is packed as url|path|size, which EngineRun splits on '|', so none of the three
        // may contain that character.
        rows.Add(("40 x 5 MiB", "engine", Engine("list", install, small.Select(n => $"{nginx.Url}/{n}|{Path.Combine(output, Path.GetFileName(n))}|{5 * 1024 * 1024}"))));
        // The folder was emptied after curl's run, so a file the engine did not write makes the
        // read fail instead of passing on curl's copy.
        Verify(nginx, small, output);
        output = Fresh(output);
        rows.Add(("200 MiB split", "curl", Curl(["-o", Path.Combine(output, "level.ab"), nginx.Url + "/big/level.ab"], parallel: false)));
        output = Fresh(output);
        rows.Add(("200 MiB split", "engine", Engine("split", install, [$"{nginx.Url}/big/level.ab|{Path.Combine(output, "level.ab")}|{200 * 1024 * 1024}"])));
        Verify(nginx, ["big/level.ab"], output);
    }

    Console.WriteLine($"median of {Rounds} rounds, nginx on 127.0.0.1, frames at {Environment.GetEnvironmentVariable("BENCH_FPS") ?? "60"} per second");
    Console.WriteLine($"{"case",-16}{"tool",-8}{"ms",8}{"peak MiB",10}{"vs curl",9}");
    foreach (var group in rows.GroupBy(r => r.What))
    {
        // Curl's median is the divisor for both tools, so its own row shows 1.00 and an engine row
        // of 1.25 means a quarter more time than curl.
        var curl = Median(group.Where(r => r.Tool == "curl"));
        foreach (var tool in new[] { "curl", "engine" })
        {
            var median = Median(group.Where(r => r.Tool == tool));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{group.Key,-16}{tool,-8}{median.Ms,8:F0}{median.PeakBytes / 1048576.0,10:F1}{median.Ms / curl.Ms,9:F2}"));
        }
    }
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

static void Publish(NginxServer nginx, string name, int size)
{
    var path = Path.Combine(nginx.Content, name);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    var bytes = new byte[size];
    // String hash codes are seeded per process, so the bytes differ from one bench run to the
    // next. Verify reads the published file back from disk and does not depend on them being
    // repeatable.
    new Random(name.GetHashCode(StringComparison.Ordinal)).NextBytes(bytes);
    File.WriteAllBytes(path, bytes);
}

// Empties the folder by deleting and recreating it, and returns its full path. A folder that does
// not exist yet is simply created, as on the first round.
static string Fresh(string folder)
{
    if (Directory.Exists(folder))
        Directory.Delete(folder, recursive: true);
    return Directory.CreateDirectory(folder).FullName;
}

// Compares whole files byte by byte and throws on the first difference, which ends the bench
// before any table is printed. Output files are looked up by file name alone, so names in
// different folders must not share one.
static void Verify(NginxServer nginx, IEnumerable<string> names, string output)
{
    foreach (var name in names)
    {
        var source = File.ReadAllBytes(Path.Combine(nginx.Content, name));
        if (!source.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(output, Path.GetFileName(name)))))
            throw new InvalidOperationException("The engine's copy of " + name + " differs from the source.");
    }
}

// The two figures can come from different runs: the time is the middle one, the peak is the
// largest of all the runs. Times of 900, 1000 and 1400 ms give 1000 ms, even if the 1400 ms run
// had the highest peak. An empty sequence would throw on the index.
static (double Ms, long PeakBytes) Median(IEnumerable<(string What, string Tool, (double Ms, long PeakBytes) Run)> rows)
{
    var sorted = rows.Select(r => r.Run).OrderBy(r => r.Ms).ToArray();
    return (sorted[sorted.Length / 2].Ms, sorted.Max(r => r.PeakBytes));
}

// curl's peak comes from GNU time when it is there; its time is the wall time of the whole process.
static (double, long) Curl(IEnumerable<string> transfers, bool parallel)
{
    var timed = File.Exists("/usr/bin/time");
    var start = new ProcessStartInfo(timed ? "/usr/bin/time" : "curl") { RedirectStandardError = true, UseShellExecute = false };
    if (timed)
    {
        foreach (var a in new[] { "-f", "%M", "curl" })
            start.ArgumentList.Add(a);
    }
    foreach (var a in (parallel ? new[] { "-s", "--parallel", "--parallel-max", "5" } : ["-s"]).Concat(transfers))
        start.ArgumentList.Add(a);
    var watch = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    // Read to the end before waiting: a child that fills the pipe while nobody reads it would
    // never exit.
    var stderr = process.StandardError.ReadToEnd();
    process.WaitForExit();
    watch.Stop();
    if (process.ExitCode != 0)
        throw new InvalidOperationException("curl failed: " + stderr);
    // GNU time writes its %M figure, in KiB, after curl's own error output, so the last line is
    // the one to parse. Without it the peak is 0, and the table shows 0.0.
    var peakKiB = timed ? long.Parse(stderr.Trim().Split('\n')[^1], CultureInfo.InvariantCulture) : 0;
    return (watch.Elapsed.TotalMilliseconds, peakKiB * 1024);
}

// Runs this same assembly in a child process and takes the time and peak that the child measured
// itself. Runtime start, host start and the warm-up request are therefore outside the time, unlike
// curl's. Standard error is not redirected, so failed jobs show on the console.
static (double, long) Engine(string mode, string install, IEnumerable<string> jobs)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in new[] { typeof(EngineRun).Assembly.Location, "engine", mode, install }.Concat(jobs))
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
        throw new InvalidOperationException("The engine run failed: " + output);
    // Only the last line is the result, so lines printed earlier by the child do no harm. "812
    // 94371840" becomes 812 ms and 94,371,840 bytes (90 MiB).
    var parts = output.Trim().Split('\n')[^1].Split(' ');
    return (double.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
}
