using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Game.Hotfix;
using GameShell.Tests.Support;
using UpdateServer.Bench;

// The update check under wrk on 127.0.0.1 (64 connections, a real encoded check): the development server as the
// baseline, one production update server with its JSON request logs and metrics on, and three of them behind the
// repository's nginx configuration, in turns within one run; then the three behind nginx with one stopped (SIGTERM,
// SIGKILL past its bound) in the middle of a run, where wrk must count no failure.
// Run in Release: dotnet run -c Release --project bench/UpdateServer.Bench [-- SECONDS ROUNDS [release]]
// "release" publishes the version as a staged release (versions/2 and a release file offering it to everyone).
var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
var staged = args.Length > 2 && args[2] == "release";
const int ShutdownSeconds = 10;
if (NginxServer.Executable is null || !File.Exists(Wrk.Executable))
{
    Console.Error.WriteLine("needs nginx and wrk (apt-get install nginx wrk).");
    return 2;
}

var work = Directory.CreateTempSubdirectory("gameshell-serverbench-").FullName;
try
{
    var (settings, content, body) = Publish(work, staged);
    using var dev = ServerProcess.Start(Built("DevServer"), ["--content", content, "--settings", settings, "--port", "0"], DevListening());
    var serverSettings = Path.Combine(work, "updateserver.json");
    File.WriteAllText(serverSettings, $$$"""{"UpdateServer":{"ContentFolder":"{{{content}}}","ShellSettingsFile":"{{{settings}}}","ShutdownSeconds":{{{ShutdownSeconds}}}}}""");
    var fleet = Enumerable.Range(0, 3)
        .Select(_ => ServerProcess.Start(Built("UpdateServer"), ["--settings", serverSettings, "--urls", "http://127.0.0.1:0"], ServerListening()))
        .ToArray();
    try
    {
        using var nginx = NginxServer.Start(Path.Combine(work, "nginx"), updateServers: [.. fleet.Select(server => server.Port)], workers: true);
        (string Name, string Url)[] cases =
        [
            ("DevServer (baseline)", dev.Url),
            ("UpdateServer, one instance, logs and metrics on", fleet[0].Url),
            ("three UpdateServers behind nginx", nginx.Origin),
        ];
        // Warm-up: each target compiled to its final tier before any figure is kept.
        foreach (var (_, url) in cases)
            Wrk.Run(url + "/" + Proto_UpdateABReq.PROTO_ID, body, 3);
        var results = cases.ToDictionary(c => c.Name, _ => new List<WrkResult>());
        var loads = new List<string> { Load() };
        for (var round = 0; round < rounds; round++)
        {
            foreach (var (name, url) in cases)
                results[name].Add(Wrk.Run(url + "/" + Proto_UpdateABReq.PROTO_ID, body, seconds));
            loads.Add(Load());
        }
        var logged = fleet[0].Lines;

        // One of the three stopped in the middle of a run: SIGTERM, then SIGKILL once its drain bound has passed.
        var stopped = Task.Run(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds / 2.0));
            fleet[1].Signal("TERM");
            var drained = fleet[1].WaitForExit(TimeSpan.FromSeconds(ShutdownSeconds + 5));
            if (!drained)
                fleet[1].Signal("KILL");
            return drained;
        });
        var duringStop = Wrk.Run(nginx.Origin + "/" + Proto_UpdateABReq.PROTO_ID, body, seconds);
        var drainedInBound = stopped.Result;
        loads.Add(Load());

        Console.WriteLine($"POST /{Proto_UpdateABReq.PROTO_ID} under wrk{(staged ? " over a staged release" : "")}, {Wrk.Connections} connections, {Wrk.Threads} threads, {seconds} s a run, "
            + $"median of {rounds} runs (min-max); {Environment.ProcessorCount} cores, load average (1 min) {string.Join(" ", loads)}");
        Console.WriteLine($"{"case",-52}{"checks/s",20}{"p50 ms",8}{"p99 ms",8}{"failed",8}");
        foreach (var (name, _) in cases)
            Console.WriteLine(Row(name, results[name]));
        Console.WriteLine(Row("three behind nginx, one stopped mid-run", [duringStop]));
        Console.WriteLine($"stopped instance {(drainedInBound ? "drained and exited within its bound" : "killed after its bound")}; "
            + $"failed = wrk's non-2xx answers + socket errors: {duringStop.Non2xx} + {duringStop.SocketErrors}");
        Console.WriteLine($"the measured instance wrote {logged:N0} log lines");
        return duringStop.Non2xx + duringStop.SocketErrors == 0 ? 0 : 1;
    }
    finally
    {
        foreach (var server in fleet)
            server.Dispose();
    }
}
finally
{
    Directory.Delete(work, recursive: true);
}

// A signed publication of one version (alone, or in versions/2 with a release file offering it to everyone), the
// client's settings, and the check body of a client one version behind.
static (string Settings, string Content, string Body) Publish(string work, bool staged)
{
    var content = Directory.CreateDirectory(Path.Combine(work, "publish")).FullName;
    var (publicKey, privateKey) = ManifestSignature.CreateKeyPair();
    var bundles = string.Join(",", Enumerable.Range(0, 20).Select(i => $"{{\"bundleName\":\"level{i:D2}.ab\",\"md5\":\"0cc175b9c0f1b6a831c399e269772661\",\"size\":1}}"));
    var manifest = Encoding.UTF8.GetBytes($"{{\"ResVersion\":2,\"BundleInfoList\":[{bundles}]}}");
    var manifestFolder = staged ? Directory.CreateDirectory(Path.Combine(content, "versions", "2")).FullName : content;
    File.WriteAllBytes(Path.Combine(manifestFolder, PathTool.ABConfigName), manifest);
    File.WriteAllText(Path.Combine(manifestFolder, ManifestSignature.SIGNATURE_FILE_NAME), ManifestSignature.Sign(manifest, privateKey));
    if (staged)
        File.WriteAllText(Path.Combine(content, "release.json"), $"{{\"cohortKey\":\"{new string('a', 64)}\",\"versions\":[{{\"resVersion\":2,\"percent\":100}}]}}");
    const string substitutes = "-_.";
    var settings = Path.Combine(work, "shellsettings.json");
    File.WriteAllText(settings, $"{{\"PayloadSubstitutes\":\"{substitutes}\",\"ManifestPublicKey\":\"{publicKey}\"}}");
    var info = new RequestBasicInfo { AppVersion = "1.0.0", PackageName = "com.bench.puzzle", Platform = "linux", ResVersion = "1" };
    var payload = PayloadCodec.Encode(JsonHelper.SerializeObject(new Proto_UpdateABReq(info)), PayloadSubstitutes.Parse(substitutes));
    var body = Path.Combine(work, "check.json");
    File.WriteAllText(body, "{\"payload\":\"" + payload + "\"}");
    return (settings, content, body);
}

static string Built(string name) => typeof(ServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == name).Value!;

static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

static string Row(string name, List<WrkResult> runs)
{
    var rates = runs.Select(r => r.PerSecond).Order().ToArray();
    var range = rates.Length > 1 ? $"{rates[0]:N0}-{rates[^1]:N0}" : $"{rates[0]:N0}";
    var median = runs.OrderBy(r => r.PerSecond).ElementAt(runs.Count / 2);
    return string.Create(CultureInfo.InvariantCulture,
        $"{name,-52}{$"{median.PerSecond:N0} ({range})",20}{Median(runs.Select(r => r.P50Ms)),8:F2}{Median(runs.Select(r => r.P99Ms)),8:F2}{runs.Sum(r => r.Non2xx + r.SocketErrors),8}");
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

internal static partial class Program
{
    [GeneratedRegex(@"DevServer listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex DevListening();

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ServerListening();
}
