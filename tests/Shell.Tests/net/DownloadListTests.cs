/*
 * Tests two routines built around single downloads: IDoGetListRequest, which runs many jobs with a
 * limit on how many are in flight, and IGetFileSize, which asks for a resource's length with a
 * HEAD request. The list tests hold the server's answers back with a semaphore, so the number of
 * requests received equals the number of jobs started. The size tests also go through
 * IDoGetRequest, where a job with IsAutoRequestFileSize set probes first and downloads afterwards.
 * Retry waits pass by advancing the shell's clock.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.net;

[Collection(ProcessWide.Name)]
public sealed class DownloadListTests : IDisposable
{
    private readonly DownloadHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Three jobs fit under the limit and start together; of seven, five start and two wait.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(7, 5)]
    public void A_list_runs_at_most_five_jobs_and_starts_the_next_only_after_one_ended(int count, int firstWave)
    {
        // Every answer waits for the test's go, so the jobs in flight can be counted.
        var go = new SemaphoreSlim(0);
        using var server = LoopbackServer.Start(async c =>
        {
            // Takes one permit per answer. RequestAborted ends the wait if the client goes away,
            // so a handler does not hang on after its connection.
            await go.WaitAsync(c.RequestAborted);
            await c.Response.WriteAsync("body of " + c.Request.Path);
        });
        // The sizes add up in the logged total, 30 for three jobs and 70 for seven. Ten is also
        // the true length of a body such as "body of /0".
        var jobs = Enumerable.Range(0, count).Select(i => new GetRequestContent
        {
            Url = server.Url + "/" + i,
            ContentType = EGetResponseContentType.String,
            RetryMode = ERequestRetryMode.Interval5,
            Size = 10,
        }).ToList();
        var completed = false;
        var percentages = new List<(int, int)>();
        var list = _host.Client.StartRoutine(_host.Client.IDoGetListRequest(jobs, null, (done, total) => percentages.Add((done, total)), () => completed = true));

        server.WaitForRequests(firstWave);
        // WaitForRequests shows that the wave has arrived; the extra frames give a sixth job the
        // chance to start by mistake before the exact count is checked.
        _host.Shell.Frames(3);
        Assert.Equal(firstWave, server.Received.Count);
        if (count > firstWave)
        {
            // One permit ends exactly one job, so exactly one waiting job may start and the
            // progress callback must report (1, count).
            go.Release();
            _host.Shell.PumpUntil(() => server.Received.Count == firstWave + 1);
            Assert.Contains((1, count), percentages);
            _host.Shell.Frames(3);
            Assert.Equal(firstWave + 1, server.Received.Count);
        }
        // More permits than there are jobs left, so nothing is held back from here on.
        go.Release(count);
        _host.Shell.PumpUntil(() => list.IsDone);

        Assert.True(completed);
        Assert.All(percentages, p => Assert.Equal(count, p.Item2));
        Assert.Contains("IDoGetListRequest,totalDownloadSize:" + 10 * count, _host.Shell.Log.Messages(LogSeverity.Info));
        Assert.Contains("IDoGetListRequest,All download complete!", _host.Shell.Log.Messages(LogSeverity.Info));
    }

    /// <summary>
    /// Stopping the list ends only the starting of jobs. The five in flight run on and report
    /// success, the other two are never requested, and the completion callback is not called.
    /// </summary>
    [Fact]
    public void A_stopped_list_starts_no_more_jobs()
    {
        var go = new SemaphoreSlim(0);
        using var server = LoopbackServer.Start(async c =>
        {
            await go.WaitAsync(c.RequestAborted);
            await c.Response.WriteAsync("x");
        });
        var succeeded = 0;
        var jobs = Enumerable.Range(0, 7).Select(i =>
        {
            var job = new GetRequestContent { Url = server.Url + "/" + i, RetryMode = ERequestRetryMode.Interval5 };
            job.Success += _ => succeeded++;
            return job;
        }).ToList();
        var completed = false;
        // The list runs on a component other than the client, so Stop acts on a routine owned by
        // the caller.
        var caller = _host.Shell.Host.World.CreateObject("caller").AddComponent<RoutineOwner>();
        var list = caller.StartRoutine(_host.Client.IDoGetListRequest(jobs, null, null, () => completed = true));
        server.WaitForRequests(5);

        list.Stop();
        // Enough permits for all seven jobs, so a missing request can only mean that the job was
        // not started.
        go.Release(7);
        _host.Shell.PumpUntil(() => succeeded == 5);
        _host.Shell.Frames(3);
        // Lets network work still under way finish before the final count, so that a late request
        // would be seen.
        _host.Shell.SettleNetwork();

        Assert.Equal(5, server.Received.Count);
        Assert.False(completed);
    }

    /// <summary>
    /// The list counts jobs that have ended, not jobs that succeeded. One job is aborted before it
    /// starts, one gets a 500 without a retry and one succeeds; if either of the first two kept its
    /// slot, the list would never complete.
    /// </summary>
    [Fact]
    public void A_list_completes_when_jobs_end_for_good_without_success()
    {
        using var server = LoopbackServer.Start(c =>
        {
            c.Response.StatusCode = c.Request.Path == "/fails" ? 500 : 200;
            return c.Response.WriteAsync("x");
        });
        var aborted = new GetRequestContent { Url = server.Url + "/ok", RetryMode = ERequestRetryMode.Interval5 };
        aborted.Abort();
        var failures = new List<GetResponseContent>();
        var noRetry = new GetRequestContent { Url = server.Url + "/fails", RetryMode = ERequestRetryMode.NotRetry };
        noRetry.Failed += failures.Add;
        var fine = new GetRequestContent { Url = server.Url + "/ok", RetryMode = ERequestRetryMode.Interval5 };
        var progress = new List<(ulong, ulong)>();
        var completed = false;
        _host.Run(_host.Client.IDoGetListRequest([aborted, noRetry, fine], (done, total) => progress.Add((done, total)), null, () => completed = true));

        Assert.True(completed);
        Assert.Equal([EHttpRequestResult.Failed], failures.Select(f => f.Result));
    }

    /// <summary>
    /// An empty list and a null one are treated alike: each logs one error and returns without
    /// calling the completion callback, so a caller cannot rely on that callback here.
    /// </summary>
    [Fact]
    public void An_empty_list_logs_and_never_completes()
    {
        var completed = false;
        _host.Run(_host.Client.IDoGetListRequest([], null, null, () => completed = true));
        _host.Run(_host.Client.IDoGetListRequest(null, null, null, () => completed = true));

        Assert.False(completed);
        Assert.Equal(2, _host.Shell.Log.Messages(LogSeverity.Error).Count(m => m == "IDoGetListRequest failed,requestContentList is empty!"));
    }
}

[Collection(ProcessWide.Name)]
public sealed class FileSizeTests : IDisposable
{
    private readonly DownloadHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without a usable Content-Length the callback still runs, with size 0, and an error is
    /// logged. A caller that gets 0 therefore has to read it as unknown.
    /// </summary>
    [Theory]
    [InlineData(true, 5000UL, null)]
    [InlineData(false, 0UL, "IGetFileSize failed,contentLengthStr is not long")]
    public void Head_tells_the_size_or_zero_with_an_error_when_no_length_is_given(bool length, ulong size, string? error)
    {
        using var server = LoopbackServer.Start(c =>
        {
            if (length)
                c.Response.ContentLength = 5000;
            return Task.CompletedTask;
        });
        var sizes = new List<ulong>();
        _host.Run(_host.Client.IGetFileSize(server.Url, sizes.Add, ERequestRetryMode.NotRetry, 0));

        Assert.Equal([size], sizes);
        var received = server.Received.Single();
        // Asking for the identity encoding keeps the server from announcing the length of a
        // compressed body, which would not match the bytes to be stored.
        Assert.Equal(("HEAD", "identity"), (received.Method, received.Headers["Accept-Encoding"]));
        Assert.Equal(error is null ? [] : [error], _host.Shell.Log.Messages(LogSeverity.Error));
    }

    /// <summary>
    /// The first HEAD gets a 503, the second, five seconds later, tells 3000, and only then does
    /// the GET go out. HandleGetFileSize is called once, for the successful probe.
    /// </summary>
    [Fact]
    public void A_failed_probe_is_retried_by_its_mode_and_a_job_learns_its_size_before_fetching()
    {
        var data = DownloadHost.Bytes(3000);
        var attempts = 0;
        using var server = LoopbackServer.Start(c =>
        {
            if (Interlocked.Increment(ref attempts) == 1)
            {
                c.Response.StatusCode = 503;
                return Task.CompletedTask;
            }
            return DownloadHost.Serve(c, data);
        });
        var told = new List<ulong>();
        var job = new GetRequestContent { Url = server.Url, ContentType = EGetResponseContentType.Stream, IsAutoRequestFileSize = true };
        job.HandleGetFileSize += told.Add;
        byte[]? body = null;
        job.Success += r => body = r.Data;
        var running = _host.Client.StartRoutine(_host.Client.IDoGetRequest(job));
        _host.Shell.PumpUntil(() => server.Received.Count == 1);
        // The failure has to reach the routine before the clock moves; otherwise the five seconds
        // could pass before the retry wait has begun.
        _host.Shell.SettleNetwork();

        _host.Shell.Advance(TimeSpan.FromSeconds(5));
        _host.Shell.PumpUntil(() => running.IsDone);

        Assert.Equal(["HEAD", "HEAD", "GET"], server.Received.Select(r => r.Method));
        Assert.Equal([3000UL], told);
        Assert.Equal(3000UL, job.Size);
        Assert.Equal(data, body);
        Assert.Contains($"IGetFileSize failed,url:{server.Url},result:HttpError,error:HTTP/1.1 503 Service Unavailable,retryTimes:0",
            _host.Shell.Log.Messages(LogSeverity.Info));
    }

    [Fact]
    public void Abort_stops_a_job_whose_size_probe_waits_for_its_retry()
    {
        var dead = LoopbackServer.DeadUrl();
        var failures = new List<GetResponseContent>();
        var job = new GetRequestContent { Url = dead, IsAutoRequestFileSize = true };
        job.Failed += failures.Add;
        var running = _host.Client.StartRoutine(_host.Client.IDoGetRequest(job));
        // The log line shows that the probe has failed, so the abort falls into the wait for the
        // retry.
        _host.Shell.PumpUntil(() => _host.Shell.Log.Messages(LogSeverity.Info).Any(m => m.StartsWith("IGetFileSize failed", StringComparison.Ordinal)));

        job.Abort();
        // The clock is not advanced, so the routine has to notice the abort during the wait. It
        // reports a single Abort with an empty message, and nothing for the failed probe.
        _host.Shell.PumpUntil(() => running.IsDone);
        Assert.Equal([(EHttpRequestResult.Abort, "")], failures.Select(f => (f.Result, f.Exception)));
    }
}
