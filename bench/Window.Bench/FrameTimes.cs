/*
 * Measures a loading screen that LoadingScreenRun opens, and prints a line per measurement. Both
 * measurements first run some unmeasured frames to keep start-up work out of the figures, then
 * drive the loop frame by frame. CPU cost is the growth of the whole process's processor time, so
 * all its threads count.
 */
using System.Diagnostics;

namespace Window.Bench;

/// <summary>Frame intervals of the loading screen at the target rate, and how much of a core the idle window takes.</summary>
internal static class FrameTimes
{
    /// <summary>Frames with only the dots moving, then frames with the bar moving every frame, as during a download.</summary>
    public static void Measure(int frames)
    {
        using var run = new LoadingScreenRun(china: false, progress: 0.4f);
        run.Host.Loop.Run(30);
        Report(run, frames, "dots only", _ => { });
        Report(run, frames, "bar moving each frame", i => run.Screen.UpdateProgress(i, frames));
    }

    private static void Report(LoadingScreenRun run, int frames, string what, Action<int> beforeFrame)
    {
        var intervals = new List<double>(frames);
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        for (var i = 0; i < frames; i++)
        {
            beforeFrame(i);
            run.Host.Loop.RunFrame();
            var now = clock.Elapsed;
            // An interval runs from the end of one frame to the end of the next and so includes
            // beforeFrame and any waiting inside RunFrame.
            intervals.Add((now - last).TotalMilliseconds);
            last = now;
        }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds;
        Console.WriteLine($"loading screen at {run.Host.Clock.TargetFrameRate} fps, {what}, {frames} frames: interval median {Percentile(intervals, 50):0.00} ms, "
            + $"p99 {Percentile(intervals, 99):0.00} ms; CPU {cpu / frames:0.00} ms per frame");
    }

    public static void IdleShare(double seconds)
    {
        using var run = new LoadingScreenRun(china: false, progress: 0.4f);
        var loop = run.Host.Loop;
        loop.Run(60);
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
            loop.RunFrame();
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        // 0.3 s of processor time over 10 s prints 3.0 %.
        Console.WriteLine($"idle loading screen for {clock.Elapsed.TotalSeconds:0.0} s: CPU {cpu / clock.Elapsed.TotalSeconds * 100:0.0} % of one core");
    }

    /// <summary>
    /// Takes the nearest rank without interpolating: for 7 values at 50 percent, 3.5 rounds up to
    /// 4, giving index 3, the middle. The clamp turns percent 0 into the smallest value; an empty
    /// collection throws.
    /// </summary>
    public static double Percentile(IReadOnlyCollection<double> values, double percent)
    {
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(percent / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
