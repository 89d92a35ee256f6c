/*
 * Dispatches on the first argument, and by default times a full update of each chosen set by curl
 * and by the shell. For a set, RunCase publishes random bundles, starts nginx and the development
 * server, writes the shell's install folder, then alternates CurlAndMd5 and Shell for each round.
 * Shell starts this same assembly again with "engine", which lands in UpdateRun; the two processes
 * talk only through the folders passed as arguments, the inherited environment, the exit code and
 * the last line printed. The published manifest supplies the expected MD5s for both sides, and a
 * mismatch ends the run with an exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Game.Hotfix;
using GameShell.DevServer;
using GameShell.Packager;
using GameShell.Tests.Support;
using Update.Bench;

// A whole update against curl, side by side in one run, for two sets published with the packager and served by
// nginx on loopback (the development server answers the check and points at nginx): 1 GiB in 40 bundles, and
// 20,000 bundles of 4 KiB. The shell runs the check, fetches the signed manifest, downloads five at a time with
// every bundle checked, and installs; curl fetches the same files with --parallel --parallel-max 5 and md5sum
// checks them.
// Run in Release: dotnet run -c Release --project bench/Update.Bench [-- large|many]
// "-- delta" runs the delta build of one changed 256 MiB file against zsync instead (DeltaRun.cs).
if (args.Length > 0 && args[0] == "engine")
    return UpdateRun.Run(args[1], args[2]);
// Tested before the cases are looked up, because "delta" is no case key and would end in the usage
// line.
if (args.Length > 0 && args[0] == "delta")
    return await DeltaRun.RunAsync();

UpdateCase[] cases =
[
    new("large", "1 GiB in 40 bundles", Count: 40, Total: 1L << 30),
    new("many", "20,000 bundles of 4 KiB", Count: 20_000, Total: 20_000L * 4096),
];
// Odd, so that the middle row of the sorted times is a true median.
const int Rounds = 3;
if (NginxServer.Executable is null || !File.Exists("/usr/bin/curl") || !File.Exists("/usr/bin/md5sum"))
{
    Console.Error.WriteLine("needs nginx, curl and md5sum (apt-get install nginx curl coreutils).");
    return 2;
}
// No argument selects every case, and an unknown key selects none, which leads to the usage line
// and exit code 2.
var chosen = args.Length > 0 ? cases.Where(c => c.Key == args[0]).ToArray() : cases;
if (chosen.Length == 0)
{
    Console.Error.WriteLine("usage: Update.Bench [" + string.Join('|', cases.Select(c => c.Key)) + "]");
    return 2;
}
foreach (var benchCase in chosen)
    await RunCase(benchCase);
return 0;

async Task RunCase(UpdateCase benchCase)
{
    var work = Directory.CreateTempSubdirectory("gameshell-updatebench-").FullName;
    try
    {
        // Started first because its content folder is where the packager publishes.
        using var nginx = NginxServer.Start(Path.Combine(work, "nginx"));
        var keys = Path.Combine(work, "keys");
        Packager("keys", "new", "--out", keys);
        var build = Path.Combine(work, "build");
        var names = MakeBundles(build, benchCase);
        // UpdateRun asks as a client at version 12, so version 13 is newer and there is an update
        // to fetch.
        Packager("publish", "--files", build, "--res-version", "13", "--keys", keys, "--out", nginx.Content);
        Directory.Delete(build, recursive: true);
        var manifest = ABConfig.FromJson(File.ReadAllText(Path.Combine(nginx.Content, PathTool.ABConfigName)))!;
        var largest = manifest.BundleInfoList.Max(b => b.size);

        var settings = Path.Combine(work, "server-settings.json");
        // The substitutes must match those in shellsettings.json below, since the client and the
        // server encode and decode the same payloads with them.
        File.WriteAllText(settings, "{\"PayloadSubstitutes\":\"-_.\"}");
        var nginxBase = nginx.Url[..^"/content".Length];
        await using var server = await DevServerApp.StartAsync(
            new DevServerOptions { ContentFolder = nginx.Content, SettingsFile = settings, PublicUrl = nginxBase }, TextWriter.Null);
        // The install folder ties the client to this run: the router address is the development
        // server's, and the public key belongs to the pair that signed the manifest.
        var install = Path.Combine(work, "install");
        Directory.CreateDirectory(Path.Combine(install, "Resources"));
        File.WriteAllText(Path.Combine(install, "Resources", "gameconfig.json"),
            "{\"VersionName\":\"1.0.0\",\"PackageName\":\"com.bench.puzzle\",\"EnableNetwork\":true,\"ServerType\":\"release\",\"RouterUrl\":\"" + server.Url + "/GetRouter\"}");
        File.WriteAllText(Path.Combine(install, "Resources", "shellsettings.json"),
            "{\"PayloadSubstitutes\":\"-_.\",\"ManifestPublicKey\":\"" + File.ReadAllText(Path.Combine(keys, ManifestSignature.PUBLIC_KEY_FILE_NAME)) + "\"}");

        var rows = new List<(string Tool, double Ms, long PeakBytes)>();
        for (var round = 0; round < Rounds; round++)
        {
            // Both sides start each round from an empty folder, and each folder is deleted after
            // its check, so no round can reuse an earlier download and only one copy of the set is
            // on disk at a time.
            var output = Fresh(Path.Combine(work, "curl"));
            var (curlMs, fetchMs, curlPeak) = CurlAndMd5(nginx.Url, names, output, work, manifest);
            rows.Add(("curl + md5sum", curlMs, curlPeak));
            rows.Add(("(curl alone)", fetchMs, curlPeak));
            Directory.Delete(output, recursive: true);
            var data = Fresh(Path.Combine(work, "data"));
            var (shellMs, shellPeak) = Shell(install, data);
            rows.Add(("shell", shellMs, shellPeak));
            // Runs after the shell's process has ended and reported its own time, so this check is
            // not counted.
            Verify(Path.Combine(data, "AssetBundles"), manifest);
            Directory.Delete(data, recursive: true);
        }

        // The child process inherits BENCH_FPS and UpdateRun falls back to the same 60, so the
        // printed rate is the one used.
        Console.WriteLine($"{benchCase.Title} (largest {largest / 1048576.0:F3} MiB) from nginx on 127.0.0.1, median of {Rounds} rounds, "
            + $"frames at {Environment.GetEnvironmentVariable("BENCH_FPS") ?? "60"} per second");
        // The divisor for the last column: if curl with md5sum takes 1600 ms and the shell 2000
        // ms, the shell's row shows 1.25.
        var curl = Median(rows.Where(r => r.Tool == "curl + md5sum"));
        Console.WriteLine($"{"tool",-16}{"ms",8}{"peak MiB",10}{"vs curl",9}");
        foreach (var tool in new[] { "curl + md5sum", "(curl alone)", "shell" })
        {
            var median = Median(rows.Where(r => r.Tool == tool));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{tool,-16}{median.Ms,8:F0}{median.PeakBytes / 1048576.0,10:F1}{median.Ms / curl.Ms,9:F2}"));
        }
        // Printed for comparison only. Bundles of 25.6 MiB give 5 x 25.6 + 150 = 278.0 MiB.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak working set allowed: 5 x largest + 150 MiB = {(5 * largest + 150UL * 1048576) / 1048576.0:F1} MiB"));
        Console.WriteLine();
    }
    finally
    {
        // By now the servers declared inside the try are disposed, so they no longer serve from
        // the folder being deleted.
        Directory.Delete(work, recursive: true);
    }
}

// Runs the packager inside this process with its normal output dropped; its errors still reach the
// console.
static void Packager(params string[] args)
{
    if (PackagerCli.Run(args, TextWriter.Null, Console.Error) != 0)
        throw new InvalidOperationException("packager " + args[0] + " failed");
}

// Files of random bytes that add up to exactly the case's total.
static string[] MakeBundles(string build, UpdateCase benchCase)
{
    var names = new string[benchCase.Count];
    // A fixed seed gives the same bundles on each run with one runtime.
    var random = new Random(13);
    Directory.CreateDirectory(build);
    for (var i = 0; i < benchCase.Count; i++)
    {
        names[i] = benchCase.Count <= 100 ? $"level{i:D2}.ab" : $"b{i:D5}.ab";
        // The remainder is spread one byte at a time over the first files. 1 GiB over 40 files is
        // 26,843,545 bytes with 24 left over, so files 0 to 23 get 26,843,546.
        var size = benchCase.Total / benchCase.Count + (i < benchCase.Total % benchCase.Count ? 1 : 0);
        var bytes = new byte[size];
        random.NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(build, names[i]), bytes);
    }
    return names;
}

static string Fresh(string folder)
{
    if (Directory.Exists(folder))
        Directory.Delete(folder, recursive: true);
    return Directory.CreateDirectory(folder).FullName;
}

// Goes by the manifest and not by the folder's content, so a bundle that was not installed fails
// when it is opened.
static void Verify(string bundleFolder, ABConfig manifest)
{
    foreach (var bundle in manifest.BundleInfoList)
    {
        var path = Path.Combine(bundleFolder, bundle.bundleName!);
        using var file = File.OpenRead(path);
        if (Convert.ToHexStringLower(MD5.HashData(file)) != bundle.md5)
            throw new InvalidOperationException("The shell's installed " + bundle.bundleName + " differs from the published one.");
    }
}

// The time is the middle one, but the peak is the highest of all the rounds. Times of 900, 1000
// and 1200 ms give 1000, even if the 1200 ms round used the most memory. An empty sequence throws.
static (double Ms, long PeakBytes) Median(IEnumerable<(string Tool, double Ms, long PeakBytes)> rows)
{
    var sorted = rows.OrderBy(r => r.Ms).ToArray();
    return (sorted[sorted.Length / 2].Ms, sorted.Max(r => r.PeakBytes));
}

// Wall time of curl followed by md5sum, and of curl alone; the peak is the larger of the two processes' (GNU time),
// when it is there. The URLs go to curl in a config file and md5sum runs in the output folder, since 20,000 paths
// would not fit on a command line.
static (double, double, long) CurlAndMd5(string baseUrl, string[] names, string output, string work, ABConfig manifest)
{
    var list = Path.Combine(work, "curl-list.txt");
    // Two lines for each bundle: curl pairs each url with the output that goes with it.
    File.WriteAllLines(list, names.SelectMany(n => new[] { $"url = \"{baseUrl}/{n}\"", $"output = \"{Path.Combine(output, n)}\"" }));
    var watch = Stopwatch.StartNew();
    var (_, curlPeak) = Timed("curl", ["-s", "--fail", "--parallel", "--parallel-max", "5", "-K", list], work);
    // Read while the watch runs on, so the total taken later covers curl and md5sum together.
    // Comparing the sums comes after Stop and is not timed.
    var fetchMs = watch.Elapsed.TotalMilliseconds;
    var (sums, md5Peak) = Timed("md5sum", names, output);
    watch.Stop();
    var expected = manifest.BundleInfoList.ToDictionary(b => b.bundleName!, b => b.md5);
    var checkedCount = 0;
    foreach (var line in sums.Split('\n', StringSplitOptions.RemoveEmptyEntries))
    {
        // md5sum separates hash and name by two spaces; the limit of 2 keeps any further double
        // space within the name.
        var parts = line.Split("  ", 2);
        if (expected[Path.GetFileName(parts[1])] != parts[0])
            throw new InvalidOperationException("curl's copy of " + parts[1] + " has another MD5.");
        checkedCount++;
    }
    // The loop above checks only the lines that were printed, so a file without a line shows up
    // only in this count.
    if (checkedCount != names.Length)
        throw new InvalidOperationException($"md5sum checked {checkedCount} of {names.Length} files.");
    return (watch.Elapsed.TotalMilliseconds, fetchMs, Math.Max(curlPeak, md5Peak));
}

static (string Output, long PeakBytes) Timed(string tool, string[] args, string folder)
{
    // Without GNU time the tool is started directly and its peak is reported as 0.
    var timed = File.Exists("/usr/bin/time");
    var start = new ProcessStartInfo(timed ? "/usr/bin/time" : tool)
    {
        RedirectStandardError = true,
        RedirectStandardOutput = true,
        UseShellExecute = false,
        WorkingDirectory = folder,
    };
    if (timed)
    {
        // These come before the tool's own arguments: time reads its format, where %M is the peak
        // resident size in KiB, then the command to run.
        foreach (var a in new[] { "-f", "%M", tool })
            start.ArgumentList.Add(a);
    }
    foreach (var a in args)
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    // One pipe is read in the background while the other is drained, so the tool cannot stall on a
    // full one.
    var stdout = process.StandardOutput.ReadToEndAsync();
    var stderr = process.StandardError.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
        throw new InvalidOperationException(tool + " failed: " + stderr);
    // time writes its figure after the tool's own error output, so it is the last line. A last
    // line of 25600 becomes 26,214,400 bytes.
    var peakKiB = timed ? long.Parse(stderr.Trim().Split('\n')[^1], CultureInfo.InvariantCulture) : 0;
    return (stdout.GetAwaiter().GetResult(), peakKiB * 1024);
}

static (double, long) Shell(string install, string data)
{
    // Standard error is not redirected: the child's errors go straight to the console, and there
    // is only one pipe to drain.
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in new[] { typeof(UpdateRun).Assembly.Location, "engine", install, data })
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
        throw new InvalidOperationException("The shell's update failed: " + output);
    // Takes the last line, as the engine may print others before it. "1234 98765432 True" gives
    // 1234 ms and 98,765,432 bytes; the third word is not needed, since the exit code has already
    // told the result. The child measures its own time, so starting the process is not included.
    var parts = output.Trim().Split('\n')[^1].Split(' ');
    return (double.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
}

/// <summary>One published set: its key on the command line, its title, how many files and how many bytes in all.</summary>
internal sealed record UpdateCase(string Key, string Title, int Count, long Total);
