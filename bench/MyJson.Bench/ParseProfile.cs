using System.Diagnostics;
using System.Globalization;

namespace MyJsonSpace.Bench;

/// <summary>
/// One parse after another of the 10 MiB document, each after a full collection as BenchmarkDotNet does between
/// iterations: wall time, the collector's pauses within it, bytes allocated and collections by generation. It also
/// gives a profiler a steady process to attach to (dotnet-trace collect -- dotnet MyJson.Bench.dll profile 200).
/// With <c>steady</c> no collection is forced between parses, so each parse also pays for collecting the trees
/// before it, as a program that keeps reading documents does (and as the parses within one BenchmarkDotNet
/// iteration do).
/// </summary>
internal static class ParseProfile
{
    public static int Run(int rounds, bool steady)
    {
        string json = Documents.Make(Sizes.TenMiB);
        var times = new List<double>();
        var pauses = new List<double>();
        long allocated = 0;
        IJsonNode? tree = null;
        for (int round = -3; round < rounds; round++)
        {
            tree = null;
            if (!steady)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
            }
            int[] before = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
            TimeSpan pauseBefore = GC.GetTotalPauseDuration();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            tree = MyJson.Parse(json);
            TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
            allocated = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            double pause = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
            if (round < 0)
                continue; // warm-up
            times.Add(elapsed.TotalMilliseconds);
            pauses.Add(pause);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{elapsed.TotalMilliseconds,8:F1} ms  gc pause {pause,6:F1} ms  {allocated,10} B  collections {GC.CollectionCount(0) - before[0]}/{GC.CollectionCount(1) - before[1]}/{GC.CollectionCount(2) - before[2]}"));
        }
        GC.KeepAlive(tree);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median {Median(times):F1} ms, gc pause {Median(pauses):F1} ms, {allocated} B allocated = {allocated / (double)json.Length:F2} B a character, {json.Length} characters"));
        return 0;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
