using System.Globalization;

namespace Startup.Bench;

/// <summary>Prints each run's total and the share of each step, as marked by the start's own log lines.</summary>
internal static class StartReport
{
    public const string HostStarted = "Launcher: data folder";
    public const string FirstFrame = "Launcher: the first scene ran frame";

    /// <summary>Measured starts of each kind, after one warm-up start.</summary>
    public const int MeasuredRuns = 5;

    /// <summary>Prints the runs and their medians; each step ends at the first log line holding its mark, the last at <see cref="FirstFrame"/>.</summary>
    public static void Print(string title, IReadOnlyList<StartRun> runs, params (string Step, string EndMark)[] steps)
    {
        Console.WriteLine($"Process start to the first scene's first frame, headless: {title}");
        foreach (var run in runs)
        {
            var parts = steps.Select((step, s) => $"{step.Step} {Ms(StepTime(run, steps, s))}");
            Console.WriteLine($"  {Ms(run.At(FirstFrame) - run.Started)} to the first frame ({Ms(run.Ended - run.Started)} to exit): {string.Join(", ", parts)}");
        }
        var medianSteps = steps.Select((step, s) => $"{step.Step} {Ms(Median(runs.Select(run => StepTime(run, steps, s))))}");
        Console.WriteLine($"  median {Ms(Median(runs.Select(r => r.At(FirstFrame) - r.Started)))} over {runs.Count} runs (after one warm-up run): {string.Join(", ", medianSteps)}");
    }

    private static TimeSpan StepTime(StartRun run, (string Step, string EndMark)[] steps, int step) =>
        run.At(steps[step].EndMark) - (step == 0 ? run.Started : run.At(steps[step - 1].EndMark));

    private static TimeSpan Median(IEnumerable<TimeSpan> spans)
    {
        var sorted = spans.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static string Ms(TimeSpan span) => span.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms";
}
