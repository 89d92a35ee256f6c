/*
 * Times the payload codec against shell pipelines that do the same kind of work, and prints speeds
 * and the ratio to a goal. Run writes the sample to disk for the pipelines and keeps it in memory
 * for the codec, and checks one round trip before timing anything. Median times each of the four
 * actions, and Shell runs the pipelines, so their times include starting bash and its processes.
 */
using System.Diagnostics;
using System.Text;
using Game.Hotfix;

namespace Net.Bench;

/// <summary>Encodes and decodes a 10 MiB JSON text with the shell's codec and with gzip -6 and base64 processes.</summary>
internal static class CodecBench
{
    /// <summary>
    /// Odd, so that the sorted times have a true middle, at index 7.
    /// </summary>
    private const int Rounds = 15;
    private static readonly PayloadSubstitutes Substitutes = PayloadSubstitutes.Parse("-_.");

    public static void Run(string work)
    {
        var text = SampleJson.Build(10 * 1024 * 1024);
        var megabytes = Encoding.UTF8.GetByteCount(text) / (1024.0 * 1024.0);
        var input = Path.Combine(work, "sample.json");
        var encodedFile = Path.Combine(work, "sample.b64");
        File.WriteAllText(input, text);
        // Prepares the input of the decode pipeline, so it must run before that one is timed.
        Shell($"gzip -6 < '{input}' | base64 -w0 > '{encodedFile}'");

        var encoded = PayloadCodec.Encode(text, Substitutes);
        if (PayloadCodec.Decode(encoded, Substitutes) != text)
            throw new InvalidOperationException("The codec does not round-trip the sample.");

        var encodeOurs = Median(() => PayloadCodec.Encode(text, Substitutes));
        var encodePipe = Median(() => Shell($"gzip -6 < '{input}' | base64 -w0 > /dev/null"));
        var decodeOurs = Median(() => PayloadCodec.Decode(encoded, Substitutes));
        var decodePipe = Median(() => Shell($"base64 -d < '{encodedFile}' | gzip -dc > /dev/null"));

        Console.WriteLine($"sample: {megabytes:F1} MiB of JSON, encoded {encoded.Length / 1048576.0:F2} MiB (pipeline {new FileInfo(encodedFile).Length / 1048576.0:F2} MiB)");
        Report("encode", megabytes, encodeOurs, encodePipe, "gzip -6 | base64 -w0", 1.5);
        Report("decode", megabytes, decodeOurs, decodePipe, "base64 -d | gzip -dc", 2.0);
    }

    /// <summary>
    /// The ratio is pipeline time over codec time, so higher is better for the codec: 300 ms
    /// against 150 ms is 2.00x. Reaching the goal exactly counts as met.
    /// </summary>
    private static void Report(string what, double megabytes, double ours, double pipe, string pipeName, double goal)
    {
        var ratio = pipe / ours;
        Console.WriteLine($"{what}: codec {megabytes / ours,7:F1} MB/s ({ours * 1000:F1} ms), {pipeName} {megabytes / pipe,7:F1} MB/s ({pipe * 1000:F1} ms): {ratio:F2}x (goal {goal:F1}x) {(ratio >= goal ? "met" : "MISSED")}");
    }

    /// <summary>Median seconds of <see cref="Rounds"/> timed runs after one warm-up.</summary>
    private static double Median(Action action)
    {
        action();
        var times = new double[Rounds];
        for (var i = 0; i < Rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            times[i] = watch.Elapsed.TotalSeconds;
        }
        Array.Sort(times);
        return times[Rounds / 2];
    }

    private static void Shell(string command)
    {
        // With pipefail a failure of any command in the pipeline sets the exit code; otherwise
        // bash would report only the last one, and a failed gzip could go unnoticed.
        using var process = Process.Start(new ProcessStartInfo("bash", ["-c", "set -o pipefail; " + command])
        {
            RedirectStandardError = true,
        })!;
        // Only standard error is captured, as the commands send their output to a file or
        // /dev/null. It is drained before the wait so that a full pipe cannot block the child.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"'{command}' failed: {error}");
    }
}
