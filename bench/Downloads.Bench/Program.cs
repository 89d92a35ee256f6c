using System.Diagnostics;
using System.Globalization;
using Downloads.Bench;
using GameShell.Tests.Support;

// The download engine against curl, both fetching from nginx on loopback, side by side in one run:
//   40 files of 5 MiB through a list download into files, and curl --parallel --parallel-max 5;
//   one 200 MiB split download into a file, and curl fetching the same file;
//   and the engine's frames for two seconds with nothing to fetch, for the CPU an idle client costs.
// Each row gives the wall time, the peak working set and the CPU time of the process (user and system, all threads).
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
    File.WriteAllText(Path.Combine(install, "Resources", "shellsettings.json"), "{\"DownloadStallSeconds\":30}");

    const int Rounds = 3;
    var rows = new List<(string What, string Tool, Run Run)>();
    for (var round = 0; round < Rounds; round++)
    {
        var output = Fresh(Path.Combine(work, "out"));
        rows.Add(("40 x 5 MiB", "curl", Curl(small.SelectMany(n => new[] { "-o", Path.Combine(output, Path.GetFileName(n)), nginx.Url + "/" + n }), parallel: true)));
        output = Fresh(output);
        rows.Add(("40 x 5 MiB", "engine", Engine("list", install, small.Select(n => $"{nginx.Url}/{n}|{Path.Combine(output, Path.GetFileName(n))}|{5 * 1024 * 1024}"))));
        Verify(nginx, small, output);
        output = Fresh(output);
        rows.Add(("200 MiB split", "curl", Curl(["-o", Path.Combine(output, "level.ab"), nginx.Url + "/big/level.ab"], parallel: false)));
        output = Fresh(output);
        rows.Add(("200 MiB split", "engine", Engine("split", install, [$"{nginx.Url}/big/level.ab|{Path.Combine(output, "level.ab")}|{200 * 1024 * 1024}"])));
        Verify(nginx, ["big/level.ab"], output);
        rows.Add(("idle 2 s", "engine", Engine("idle", install, [$"{nginx.Url}/bundles/b00.ab|{Path.Combine(output, "idle.ab")}|0"])));
    }

    Console.WriteLine($"median of {Rounds} rounds, nginx on 127.0.0.1, frames at {Environment.GetEnvironmentVariable("BENCH_FPS") ?? "60"} per second");
    Console.WriteLine($"{"case",-16}{"tool",-8}{"ms",8}{"CPU ms",8}{"peak MiB",10}{"vs curl",9}");
    foreach (var group in rows.GroupBy(r => r.What))
    {
        var curl = group.Any(r => r.Tool == "curl") ? Median(group.Where(r => r.Tool == "curl")) : (Run?)null;
        foreach (var tool in new[] { "curl", "engine" }.Where(t => group.Any(r => r.Tool == t)))
        {
            var median = Median(group.Where(r => r.Tool == tool));
            var versus = curl is { } c ? (median.Ms / c.Ms).ToString("F2", CultureInfo.InvariantCulture) : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{group.Key,-16}{tool,-8}{median.Ms,8:F0}{median.CpuMs,8:F0}{median.PeakBytes / 1048576.0,10:F1}{versus,9}"));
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

// The median of the times, each with its own CPU time; the highest peak.
static Run Median(IEnumerable<(string What, string Tool, Run Run)> rows)
{
    var sorted = rows.Select(r => r.Run).OrderBy(r => r.Ms).ToArray();
    var median = sorted[sorted.Length / 2];
    return median with { PeakBytes = sorted.Max(r => r.PeakBytes) };
}

// curl's peak and CPU time come from GNU time when it is there; its time is the wall time of the whole process.
static Run Curl(IEnumerable<string> transfers, bool parallel)
{
    var timed = File.Exists("/usr/bin/time");
    var start = new ProcessStartInfo(timed ? "/usr/bin/time" : "curl") { RedirectStandardError = true, UseShellExecute = false };
    if (timed)
    {
        foreach (var a in new[] { "-f", "%M %U %S", "curl" })
            start.ArgumentList.Add(a);
    }
    foreach (var a in (parallel ? new[] { "-s", "--parallel", "--parallel-max", "5" } : ["-s"]).Concat(transfers))
        start.ArgumentList.Add(a);
    var watch = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    var stderr = process.StandardError.ReadToEnd();
    process.WaitForExit();
    watch.Stop();
    if (process.ExitCode != 0)
        throw new InvalidOperationException("curl failed: " + stderr);
    var figures = timed ? stderr.Trim().Split('\n')[^1].Split(' ') : ["0", "0", "0"];
    var cpuSeconds = double.Parse(figures[1], CultureInfo.InvariantCulture) + double.Parse(figures[2], CultureInfo.InvariantCulture);
    return new Run(watch.Elapsed.TotalMilliseconds, long.Parse(figures[0], CultureInfo.InvariantCulture) * 1024, cpuSeconds * 1000);
}

static Run Engine(string mode, string install, IEnumerable<string> jobs)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in new[] { typeof(EngineRun).Assembly.Location, "engine", mode, install }.Concat(jobs))
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
        throw new InvalidOperationException("The engine run failed: " + output);
    var parts = output.Trim().Split('\n')[^1].Split(' ');
    return new Run(double.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture),
        double.Parse(parts[2], CultureInfo.InvariantCulture));
}

internal readonly record struct Run(double Ms, long PeakBytes, double CpuMs);
