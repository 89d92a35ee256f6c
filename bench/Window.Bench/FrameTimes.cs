using System.Diagnostics;

namespace Window.Bench;

/// <summary>Frame intervals of the loading screen at the target rate, and how much of a core the idle window takes.</summary>
internal static class FrameTimes
{
    public static void Measure(int frames)
    {
        using var run = new LoadingScreenRun(china: false, progress: 0.4f);
        var loop = run.Host.Loop;
        loop.Run(30);
        var intervals = new List<double>(frames);
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        for (var i = 0; i < frames; i++)
        {
            loop.RunFrame();
            var now = clock.Elapsed;
            intervals.Add((now - last).TotalMilliseconds);
            last = now;
        }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds;
        Console.WriteLine($"loading screen at {run.Host.Clock.TargetFrameRate} fps, {frames} frames: interval median {Percentile(intervals, 50):0.00} ms, p99 {Percentile(intervals, 99):0.00} ms; CPU {cpu / frames:0.00} ms per frame");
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
        Console.WriteLine($"idle loading screen for {clock.Elapsed.TotalSeconds:0.0} s: CPU {cpu / clock.Elapsed.TotalSeconds * 100:0.0} % of one core");
    }

    public static double Percentile(IReadOnlyCollection<double> values, double percent)
    {
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(percent / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
