/*
 * Plays two roles: with "engine" as first argument the process performs a single shell update
 * through UpdateRun, otherwise it prepares the content, measures and prints. In the second role,
 * Shell starts this same assembly again in the first role and reads the figures from its last
 * output line. Each round runs curl and then the shell into empty folders, compares both results
 * with the manifest's MD5 values and deletes them. Everything lies in one temporary folder, which
 * is removed after a failure too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Game.Hotfix;
using GameShell.DevServer;
using GameShell.Packager;
using GameShell.Tests.Support;
using Update.Bench;

// A whole update against curl, side by side in one run: 1 GiB in 40 bundles published with the packager and served
// by nginx on loopback (the development server answers the check and points at nginx). The shell runs the check,
// fetches the signed manifest, downloads five at a time with every bundle checked, and installs; curl fetches the
// same files with --parallel --parallel-max 5 and md5sum checks them.
// Run in Release: dotnet run -c Release --project bench/Update.Bench
if (args.Length > 0 && args[0] == "engine")
    return UpdateRun.Run(args[1], args[2]);

const int Bundles = 40;
const long Total = 1L << 30;
const int Rounds = 3;
if (NginxServer.Executable is null || !File.Exists("/usr/bin/curl") || !File.Exists("/usr/bin/md5sum"))
{
    Console.Error.WriteLine("needs nginx, curl and md5sum (apt-get install nginx curl coreutils).");
    return 2;
}
var work = Directory.CreateTempSubdirectory("gameshell-updatebench-").FullName;
try
{
    using var nginx = NginxServer.Start(Path.Combine(work, "nginx"));
    var keys = Path.Combine(work, "keys");
    Packager("keys", "new", "--out", keys);
    var build = Path.Combine(work, "build");
    var names = MakeBundles(build);
    Packager("publish", "--files", build, "--res-version", "13", "--keys", keys, "--out", nginx.Content);
    // Later steps read only the published content, so the build folder's 1 GiB need not stay on
    // disk during the rounds.
    Directory.Delete(build, recursive: true);
    var manifest = ABConfig.FromJson(File.ReadAllText(Path.Combine(nginx.Content, PathTool.ABConfigName)))!;
    var largest = manifest.BundleInfoList.Max(b => b.size);

    var settings = Path.Combine(work, "server-settings.json");
    File.WriteAllText(settings, "{\"PayloadSubstitutes\":\"-_.\"}");
    // Cuts the last eight characters, relying on nginx.Url to end in "/content"; the development
    // server is given what stands before it.
    var nginxBase = nginx.Url[..^"/content".Length];
    await using var server = await DevServerApp.StartAsync(
        new DevServerOptions { ContentFolder = nginx.Content, SettingsFile = settings, PublicUrl = nginxBase }, TextWriter.Null);
    var install = Path.Combine(work, "install");
    Directory.CreateDirectory(Path.Combine(install, "Resources"));
    File.WriteAllText(Path.Combine(install, "Resources", "gameconfig.json"),
        "{\"VersionName\":\"1.0.0\",\"PackageName\":\"com.bench.puzzle\",\"EnableNetwork\":true,\"ServerType\":\"release\",\"RouterUrl\":\"" + server.Url + "/GetRouter\"}");
    // The public key comes from the key folder that publish used above, so it matches the
    // manifest's signature. Its text goes into the JSON unescaped and must hold no quotes or line
    // breaks.
    File.WriteAllText(Path.Combine(install, "Resources", "shellsettings.json"),
        "{\"PayloadSubstitutes\":\"-_.\",\"ManifestPublicKey\":\"" + File.ReadAllText(Path.Combine(keys, ManifestSignature.PUBLIC_KEY_FILE_NAME)) + "\"}");

    var rows = new List<(string Tool, double Ms, long PeakBytes)>();
    for (var round = 0; round < Rounds; round++)
    {
        var output = Fresh(Path.Combine(work, "curl"));
        var (curlMs, fetchMs, curlPeak) = CurlAndMd5(nginx.Url, names, output, manifest);
        // One measurement fills two rows: the whole time, and the part that had passed when md5sum
        // began.
        rows.Add(("curl + md5sum", curlMs, curlPeak));
        rows.Add(("(curl alone)", fetchMs, curlPeak));
        Directory.Delete(output, recursive: true);
        // An empty data folder each round means no bundle can count as already downloaded.
        var data = Fresh(Path.Combine(work, "data"));
        var (shellMs, shellPeak) = Shell(install, data);
        rows.Add(("shell", shellMs, shellPeak));
        Verify(Path.Combine(data, "AssetBundles"), manifest);
        Directory.Delete(data, recursive: true);
    }

    // BENCH_FPS is read here only for the heading. The child process inherits the variable and
    // UpdateRun applies it, with the same default of 60, so change both defaults together.
    Console.WriteLine($"1 GiB in {Bundles} bundles (largest {largest / 1048576.0:F1} MiB) from nginx on 127.0.0.1, median of {Rounds} rounds, "
        + $"frames at {Environment.GetEnvironmentVariable("BENCH_FPS") ?? "60"} per second");
    // This median is the divisor of the last column: curl's own row shows 1.00, and a shell time
    // of 3000 ms against 2000 ms shows 1.50.
    var curl = Median(rows.Where(r => r.Tool == "curl + md5sum"));
    Console.WriteLine($"{"tool",-16}{"ms",8}{"peak MiB",10}{"vs curl",9}");
    foreach (var tool in new[] { "curl + md5sum", "(curl alone)", "shell" })
    {
        var median = Median(rows.Where(r => r.Tool == tool));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{tool,-16}{median.Ms,8:F0}{median.PeakBytes / 1048576.0,10:F1}{median.Ms / curl.Ms,9:F2}"));
    }
    // The limit is printed for comparison and does not affect the exit code. A largest bundle of
    // 25.6 MiB gives 5 x 25.6 + 150 = 278.0 MiB.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak working set allowed: 5 x largest + 150 MiB = {(5 * largest + 150UL * 1048576) / 1048576.0:F1} MiB"));
    return 0;
}
finally
{
    // Leaving the try block has already disposed the development server and then nginx, in reverse
    // order of declaration, so both are gone before their folder is deleted.
    Directory.Delete(work, recursive: true);
}

// Runs the packager inside this process, dropping its normal output and turning a non-zero result
// into an exception that ends the bench.
static void Packager(params string[] args)
{
    if (PackagerCli.Run(args, TextWriter.Null, Console.Error) != 0)
        throw new InvalidOperationException("packager " + args[0] + " failed");
}

// 40 files of random bytes that add up to exactly 1 GiB.
static string[] MakeBundles(string build)
{
    var names = new string[Bundles];
    var random = new Random(13);
    for (var i = 0; i < Bundles; i++)
    {
        names[i] = $"level{i:D2}.ab";
        // 2^30 / 40 is 26,843,545 with 24 left over, so the first 24 files get one byte more and
        // the sum is exact.
        var size = Total / Bundles + (i < Total % Bundles ? 1 : 0);
        var bytes = new byte[size];
        random.NextBytes(bytes);
        Directory.CreateDirectory(build);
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

// Reads each bundle back from disk after the clock has stopped. A missing file throws in OpenRead;
// the comparison needs the manifest's MD5 in lower-case hex.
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

// The time is the middle one (index 1 of 3), but the peak is the highest of all the rows, so the
// two can come from different rounds. An empty input throws.
static (double Ms, long PeakBytes) Median(IEnumerable<(string Tool, double Ms, long PeakBytes)> rows)
{
    var sorted = rows.OrderBy(r => r.Ms).ToArray();
    return (sorted[sorted.Length / 2].Ms, sorted.Max(r => r.PeakBytes));
}

// Wall time of curl followed by md5sum, and of curl alone; the peak is the larger of the two processes' (GNU time),
// when it is there.
static (double, double, long) CurlAndMd5(string baseUrl, string[] names, string output, ABConfig manifest)
{
    var watch = Stopwatch.StartNew();
    // Each name becomes "-o", its target path and its URL; curl matches outputs to URLs by order.
    var (_, curlPeak) = Timed("curl", ["-s", "--fail", "--parallel", "--parallel-max", "5",
        .. names.SelectMany(n => new[] { "-o", Path.Combine(output, n), baseUrl + "/" + n })]);
    var fetchMs = watch.Elapsed.TotalMilliseconds;
    var (sums, md5Peak) = Timed("md5sum", [.. names.Select(n => Path.Combine(output, n))]);
    // Stopped before the sums are compared, so the bench's own parsing is not charged to md5sum.
    watch.Stop();
    var expected = manifest.BundleInfoList.ToDictionary(b => b.bundleName!, b => b.md5);
    foreach (var line in sums.Split('\n', StringSplitOptions.RemoveEmptyEntries))
    {
        // md5sum separates sum and path by two characters, here two spaces; the limit of 2 keeps a
        // path whole even if it holds such a pair itself.
        var parts = line.Split("  ", 2);
        if (expected[Path.GetFileName(parts[1])] != parts[0])
            throw new InvalidOperationException("curl's copy of " + parts[1] + " has another MD5.");
    }
    return (watch.Elapsed.TotalMilliseconds, fetchMs, Math.Max(curlPeak, md5Peak));
}

// Runs the tool, under GNU time when that is installed, and throws on a non-zero exit code.
// Without GNU time the peak is given as 0.
static (string Output, long PeakBytes) Timed(string tool, string[] args)
{
    var timed = File.Exists("/usr/bin/time");
    var start = new ProcessStartInfo(timed ? "/usr/bin/time" : tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
    if (timed)
    {
        foreach (var a in new[] { "-f", "%M", tool })
            start.ArgumentList.Add(a);
    }
    foreach (var a in args)
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    // Standard output is read in the background while standard error is read here; reading one
    // after the other could hang once the unread pipe filled.
    var stdout = process.StandardOutput.ReadToEndAsync();
    var stderr = process.StandardError.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
        throw new InvalidOperationException(tool + " failed: " + stderr);
    // GNU time writes its %M figure, in KiB, after the tool has ended, so it is the last line,
    // below anything the tool wrote to standard error.
    var peakKiB = timed ? long.Parse(stderr.Trim().Split('\n')[^1], CultureInfo.InvariantCulture) : 0;
    return (stdout.GetAwaiter().GetResult(), peakKiB * 1024);
}

// Returns the times the child measured itself, so starting the runtime and the engine is not
// counted.
static (double, long) Shell(string install, string data)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in new[] { typeof(UpdateRun).Assembly.Location, "engine", install, data })
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
        throw new InvalidOperationException("The shell's update failed: " + output);
    // The last line holds milliseconds, peak bytes and result; log lines may come before it. The
    // result is not parsed because the exit code already carries it.
    var parts = output.Trim().Split('\n')[^1].Split(' ');
    return (double.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
}
