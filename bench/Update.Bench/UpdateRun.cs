using System.Diagnostics;
using Game.Hotfix;
using GameShell.Engine;

namespace Update.Bench;

/// <summary>
/// One start's update through the shell, in a process of its own so its peak working set is its alone. The router
/// has answered before the clock starts (a game asks it first); the time runs from <c>RequestABUpdateCheck</c> to
/// the frame in which the hotfix manifest is saved. Prints the milliseconds, the peak working set and the result.
/// </summary>
internal static class UpdateRun
{
    public static int Run(string installFolder, string dataFolder)
    {
        using var host = EngineHost.Start(new EngineOptions { InstallFolder = installFolder, DataFolder = dataFolder });
        host.Clock.TargetFrameRate = int.Parse(Environment.GetEnvironmentVariable("BENCH_FPS") ?? "60", System.Globalization.CultureInfo.InvariantCulture);
        var manager = ResourceUpdateManager.instance;
        var routed = false;
        manager.RequestRouter(() => routed = true);
        while (!routed)
            host.Loop.Run(maxFrames: 1);

        bool? result = null;
        var watch = Stopwatch.StartNew();
        manager.RequestABUpdateCheck(new ABConfig { ResVersion = 12 }, ok => result = ok, false, (_, _) => { }, _ => { });
        while (result is null && !File.Exists(PathTool.ABConfigPath_Persistent))
            host.Loop.Run(maxFrames: 1);
        watch.Stop();
        while (result is null)
            host.Loop.Run(maxFrames: 1);
        Console.WriteLine(FormattableString.Invariant($"{watch.Elapsed.TotalMilliseconds:F0} {Process.GetCurrentProcess().PeakWorkingSet64} {result}"));
        return result == true ? 0 : 1;
    }
}
