using System.Diagnostics;
using Game.Hotfix;
using GameShell.Engine;
using HttpClient = Game.Hotfix.HttpClient;

namespace Downloads.Bench;

/// <summary>
/// One download through the shell's engine, in a process of its own so its peak working set is its alone: a list
/// of jobs into files, or one split download; or "idle", two seconds of frames with the client and nothing to fetch.
/// Prints the elapsed milliseconds from the start of the routine to its end, the peak working set and the CPU
/// milliseconds the process spent meanwhile (all threads).
/// </summary>
internal static class EngineRun
{
    public static int Run(string mode, string installFolder, string[] jobs)
    {
        using var host = EngineHost.Start(new EngineOptions { InstallFolder = installFolder, DataFolder = Path.Combine(installFolder, "data") });
        host.Clock.TargetFrameRate = int.Parse(Environment.GetEnvironmentVariable("BENCH_FPS") ?? "60", System.Globalization.CultureInfo.InvariantCulture);
        var client = host.World.CreateObject("http").AddComponent<HttpClient>();
        var failures = 0;
        var requests = jobs.Select(j => j.Split('|')).Select(p =>
        {
            var job = new GetRequestContent
            {
                Url = p[0],
                SavePath = p[1],
                Size = ulong.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture),
                RetryMode = ERequestRetryMode.NotRetry,
                IsSplitDownload = mode == "split",
            };
            job.Failed += r => { failures++; Console.Error.WriteLine(r.Exception); };
            return job;
        }).ToList();
        // The HTTP stack's first use (code compiled, connection opened) is not what is measured: a game has sent its
        // update check through it before any bundle download.
        var warmUp = client.StartRoutine(client.IGetFileSize(requests[0].Url!, null, ERequestRetryMode.NotRetry, 0));
        while (!warmUp.IsDone)
            host.Loop.Run(maxFrames: 1);
        var self = Process.GetCurrentProcess();
        var cpuBefore = self.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        if (mode == "idle")
        {
            while (watch.Elapsed < TimeSpan.FromSeconds(2))
                host.Loop.Run(maxFrames: 1);
            return Report(watch, self, cpuBefore, 0);
        }
        var routine = mode == "list"
            ? client.StartRoutine(client.IDoGetListRequest(requests, null, null, null))
            : client.StartRoutine(client.IDoGetRequest(requests[0]));
        while (!routine.IsDone)
            host.Loop.Run(maxFrames: 1);
        return Report(watch, self, cpuBefore, failures);
    }

    private static int Report(Stopwatch watch, Process self, TimeSpan cpuBefore, int failures)
    {
        watch.Stop();
        self.Refresh();
        var cpu = self.TotalProcessorTime - cpuBefore;
        Console.WriteLine(FormattableString.Invariant($"{watch.Elapsed.TotalMilliseconds:F0} {self.PeakWorkingSet64} {cpu.TotalMilliseconds:F0}"));
        return failures == 0 ? 0 : 1;
    }
}
