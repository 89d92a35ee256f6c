/*
 * Runs the external wrk load generator once per call and turns the figures it prints into a
 * WrkResult. Run blocks until the process ends, then Figures picks the counts out of the standard
 * output. No state is kept between calls.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace UpdateServer.Bench;

/// <summary>What one wrk run measured: checks answered, their rate and latency, and the failures it counted.</summary>
internal sealed record WrkResult(long Checks, double Seconds, double P50Ms, double P99Ms, long Non2xx, long SocketErrors)
{
    /// <summary>
    /// Floating-point division: a zero duration gives infinity or NaN, not an exception.
    /// </summary>
    public double PerSecond => Checks / Seconds;
}

/// <summary>wrk posting the encoded check of a file, through check.lua, for a bounded time.</summary>
internal static partial class Wrk
{
    public const string Executable = "/usr/bin/wrk";
    public const int Connections = 64;
    public const int Threads = 4;

    /// <exception cref="InvalidOperationException">wrk failed or printed no figures.</exception>
    public static WrkResult Run(string checkUrl, string bodyFile, int seconds)
    {
        var start = new ProcessStartInfo(Executable)
        {
            ArgumentList = { "-t", Threads.ToString(CultureInfo.InvariantCulture), "-c", Connections.ToString(CultureInfo.InvariantCulture),
                "-d", seconds.ToString(CultureInfo.InvariantCulture) + "s", "--timeout", "5s",
                "-s", Path.Combine(AppContext.BaseDirectory, "check.lua"), checkUrl },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["CHECK_BODY_FILE"] = bodyFile;
        using var wrk = Process.Start(start)!;
        // Both pipes are drained while wrk runs; a full one would block it until the wait below
        // gives up.
        var output = wrk.StandardOutput.ReadToEndAsync();
        var error = wrk.StandardError.ReadToEndAsync();
        // Allows 30 seconds beyond the measured time, so a 10-second run is stopped after 40.
        if (!wrk.WaitForExit(TimeSpan.FromSeconds(seconds + 30)))
        {
            wrk.Kill();
            throw new InvalidOperationException("wrk did not end");
        }
        var figures = Figures().Match(output.Result);
        // An exit code of 0 without the figures line also counts as failure.
        if (wrk.ExitCode != 0 || !figures.Success)
            throw new InvalidOperationException($"wrk failed ({wrk.ExitCode}): {output.Result}{error.Result}");
        long Group(string name) => long.Parse(figures.Groups[name].Value, CultureInfo.InvariantCulture);
        // Microseconds in, so duration_us=10000000 becomes 10 s and p99_us=2500 becomes 2.5 ms.
        return new WrkResult(Group("requests"), Group("duration") / 1e6, Group("p50") / 1e3, Group("p99") / 1e3, Group("non2xx"), Group("socket"));
    }

    /// <summary>
    /// A renamed or reordered field stops the match, and Run throws.
    /// </summary>
    [GeneratedRegex(@"checks requests=(?<requests>\d+) duration_us=(?<duration>\d+) p50_us=(?<p50>\d+) p99_us=(?<p99>\d+) non2xx=(?<non2xx>\d+) socket=(?<socket>\d+)")]
    private static partial Regex Figures();
}
