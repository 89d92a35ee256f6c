/*
 * Runs eight workers that send update checks through nginx while a separate task stops the second
 * of three instances. They meet through shared counters: the check that brings answered to 400
 * completes stopAt, the stopping task then signals the instance and waits for its exit, and it
 * stores the count reached in stopped. Workers return once 400 further checks are done, so traffic
 * covers the time before, during and after the stop. Failures are only queued while this runs and
 * asserted at the end, together with each instance's own count of checks.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using GameShell.Demo;
using GameShell.Tests.Support;

namespace UpdateServer.Tests;

/// <summary>
/// Three instances over one content folder behind the repository's nginx configuration: checks go on through nginx
/// while one instance is stopped, and none of them fails.
/// </summary>
public sealed partial class FleetTests
{
    private const int ShutdownSeconds = 10;
    private const int Workers = 8;
    private const int ChecksBeforeStop = 400;
    private const int ChecksAfterStop = 400;
    /// <summary>
    /// Upper bound over all workers, 20000 / 8 = 2500 tries each, so the run ends even when the
    /// stop never finishes.
    /// </summary>
    private const int MostChecks = 20_000;

    /// <param name="signal">TERM lets the instance drain (then KILL past the bound); KILL ends it with requests in flight.</param>
    [NginxTheory]
    [InlineData("TERM")]
    [InlineData("KILL")]
    public async Task One_instance_of_three_stopped_mid_run_fails_no_check(string signal)
    {
        using var first = new RunningUpdateServer(ShutdownSeconds);
        using var second = new RunningUpdateServer(ShutdownSeconds, sameContentAs: first);
        using var third = new RunningUpdateServer(ShutdownSeconds, sameContentAs: first);
        RunningUpdateServer[] fleet = [first, second, third];
        first.Publish(7);
        await Task.WhenAll(fleet.Select(server => Wire.UntilAsync(async () => (await Wire.GetAsync(server.Url + "/readyz")).Status == 200)));
        using var nginx = NginxServer.Start(updateServers: [.. fleet.Select(server => new Uri(server.Url).Port)]);

        var answered = 0;
        var failures = new ConcurrentQueue<string>();
        var stopAt = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Stays -1 until the stop has ended, then holds the number of checks done by that time.
        // With 950 stored here, workers return once answered reaches 1350.
        var stopped = -1;
        async Task CheckUntilDoneAsync()
        {
            for (var tries = 0; tries < MostChecks / Workers; tries++)
            {
                var done = Volatile.Read(ref stopped);
                if (done >= 0 && Volatile.Read(ref answered) >= done + ChecksAfterStop)
                    return;
                try
                {
                    var check = await Wire.CheckAsync(nginx.Origin);
                    if (check.res_version != "7" || check.url != nginx.Url)
                        failures.Enqueue($"answered res_version {check.res_version} at {check.url}");
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    failures.Enqueue(e.Message + (Volatile.Read(ref stopAt) is { Task.IsCompleted: true } ? " (after the stop began)" : ""));
                }
                // Failed checks count too, and the atomic increment hands the value 400 to exactly
                // one worker.
                if (Interlocked.Increment(ref answered) == ChecksBeforeStop)
                    stopAt.TrySetResult();
            }
        }
        var answeredByStopped = 0;
        async Task StopOneAsync()
        {
            await stopAt.Task;
            // Read before the signal, because the counter is served by the process that is about
            // to end.
            answeredByStopped = await ChecksAnsweredAsync(second);
            await SendAsync(signal, second.Process.Id);
            // Ten seconds past the instance's own shutdown bound, 20 in all, before it is killed
            // outright.
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(ShutdownSeconds + 10));
            try
            {
                await second.Process.WaitForExitAsync(bound.Token);
            }
            catch (OperationCanceledException)
            {
                second.Process.Kill();
            }
            Volatile.Write(ref stopped, Volatile.Read(ref answered));
        }

        var stop = StopOneAsync();
        await Task.WhenAll(Enumerable.Range(0, Workers).Select(_ => Task.Run(CheckUntilDoneAsync)));
        // A stop that threw counts as completed too; the await below then brings out its
        // exception.
        Assert.True(stop.IsCompleted, $"the instance was not stopped within {MostChecks} checks");
        await stop;

        Assert.True(failures.IsEmpty, $"{failures.Count} of {answered} checks failed, {stopped} before the stop ended: " + string.Join("; ", failures.Distinct().Take(5)));
        Assert.True(second.Process.HasExited);
        // Balanced: every instance answered checks, the stopped one before its stop.
        Assert.All([answeredByStopped, await ChecksAnsweredAsync(first), await ChecksAnsweredAsync(third)], answered => Assert.True(answered > 0));
    }

    /// <summary>
    /// Scrapes one instance directly, not through nginx, and gives 0 when it has no line for
    /// version 7 yet.
    /// </summary>
    private static async Task<int> ChecksAnsweredAsync(RunningUpdateServer server)
    {
        var metrics = await Wire.GetAsync(server.Url + "/metrics");
        var answered = ChecksOfVersion7().Match(metrics.Body);
        return answered.Success ? int.Parse(answered.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    [GeneratedRegex(@"^updateserver_checks_total\{res_version=""7""\} (\d+)$", RegexOptions.Multiline)]
    private static partial Regex ChecksOfVersion7();

    private static async Task SendAsync(string signal, int pid)
    {
        using var kill = StartedProcess.Start("kill", ["-" + signal, pid.ToString(CultureInfo.InvariantCulture)], ".");
        Assert.Equal(0, await kill.WaitForExitAsync());
    }
}
