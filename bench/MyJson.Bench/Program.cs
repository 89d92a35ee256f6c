using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using MyJsonSpace.Bench;

if (args.Length > 0 && args[0] == "profile")
{
    int rounds = args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out int given) ? given : 15;
    return ParseProfile.Run(rounds, steady: args.Contains("steady"));
}

// Throughput beside the tables of the document benchmarks: document length in characters (ASCII but for a few
// CJK words) per second.
IEnumerable<Summary> summaries = BenchmarkSwitcher.FromAssembly(typeof(Documents).Assembly).Run(args);
foreach (BenchmarkReport report in summaries.SelectMany(s => s.Reports))
{
    if (report.ResultStatistics is not { } statistics || report.BenchmarkCase.Parameters["Size"] is not int size)
        continue;
    int length = Documents.Make(size).Length;
    double megabytesPerSecond = length / (statistics.Mean / 1e9) / 1e6;
    Console.WriteLine($"{report.BenchmarkCase.Descriptor.WorkloadMethod.Name,-28} {length,10} chars  {megabytesPerSecond,8:F1} MB/s");
}
return 0;
