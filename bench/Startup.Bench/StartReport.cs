using System.Globalization;

namespace Startup.Bench;

/// <summary>Prints each run's total and the share of each step, as marked by the start's own log lines.</summary>
internal static class StartReport
{
    public const string HostStarted = "Launcher: data folder";
    public const string FirstFrame = "Launcher: the first scene ran frame";

    /// <summary>Prints the runs; each step ends at the first log line holding its mark, the last at <see cref="FirstFrame"/>.</summary>
    public static void Print(string title, IReadOnlyList<StartRun> runs, params (string Step, string EndMark)[] steps)
    {
        Console.WriteLine($"Process start to the first scene's first frame, headless: {title}");
        foreach (var run in runs)
        {
            var last = run.Started;
            var parts = new List<string>();
            foreach (var (step, mark) in steps)
            {
                var at = run.At(mark);
                parts.Add($"{step} {Ms(at - last)}");
                last = at;
            }
            var total = last - run.Started;
            Console.WriteLine($"  {Ms(total)} to the first frame ({Ms(run.Ended - run.Started)} to exit): {string.Join(", ", parts)}");
        }
        var median = runs.Select(r => r.At(FirstFrame) - r.Started).Order().ElementAt(runs.Count / 2);
        Console.WriteLine($"  median {Ms(median)} over {runs.Count} runs (after one warm-up run)");
    }

    private static string Ms(TimeSpan span) => span.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms";
}
