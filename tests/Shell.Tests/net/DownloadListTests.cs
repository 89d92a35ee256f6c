/*
 * Checks downloads run as a list, with at most five jobs at a time, and the probe that asks a
 * server for a file's size. Loopback servers hold their answers back behind semaphores, so a test
 * decides when a transfer ends and can see which job goes out next. The list tests watch who holds
 * a place: success or a final end passes it on, while a job with a retry or a further range ahead
 * keeps it. Two helpers at the end support this: one holds an answer per job, the other counts the
 * requests being answered at once. Callbacks and retries need frames or clock steps, so the tests
 * pump between their checks.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;
using HttpClient = Game.Hotfix.HttpClient;

namespace Shell.Tests.net;

[Collection(ProcessWide.Name)]
public sealed class DownloadListTests : IDisposable
{
    private readonly DownloadHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Three jobs all go out at once; of seven, five go out and two wait.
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
            // Tied to the request, so the handler also ends when the client drops the connection.
            await go.WaitAsync(c.RequestAborted);
            await c.Response.WriteAsync("body of " + c.Request.Path);
        });
        // Each body, such as "body of /0", is 10 bytes long and matches Size. The logged total is
        // therefore 30 for three jobs and 70 for seven.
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
        // A job too many would go out within these frames, so the count after them is an upper
        // limit as well.
        _host.Shell.Frames(3);
        Assert.Equal(firstWave, server.Received.Count);
        if (count > firstWave)
        {
            // One permit ends exactly one transfer, so the server may see a sixth request but not
            // the seventh.
            go.Release();
            // The next job goes out from the completion of the first; the list counts that one done in a frame after.
            _host.Shell.PumpUntil(() => server.Received.Count == firstWave + 1 && percentages.Contains((1, count)));
            _host.Shell.Frames(3);
            Assert.Equal(firstWave + 1, server.Received.Count);
        }
        // More permits than answers left; the surplus stays unused in the semaphore.
        go.Release(count);
        _host.Shell.PumpUntil(() => list.IsDone);

        Assert.True(completed);
        Assert.All(percentages, p => Assert.Equal(count, p.Item2));
        Assert.Contains("IDoGetListRequest,totalDownloadSize:" + 10 * count, _host.Shell.Log.Messages(LogSeverity.Info));
        Assert.Contains("IDoGetListRequest,All download complete!", _host.Shell.Log.Messages(LogSeverity.Info));
    }

    /// <summary>
    /// Stopping the list leaves the jobs already in flight alone: all five still report success,
    /// while the two waiting ones never go out.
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
        // The list runs on an owner of its own, as it would when a caller other than the client
        // starts it.
        var caller = _host.Shell.Host.World.CreateObject("caller").AddComponent<RoutineOwner>();
        var list = caller.StartRoutine(_host.Client.IDoGetListRequest(jobs, null, null, () => completed = true));
        server.WaitForRequests(5);

        list.Stop();
        // Seven permits would serve the two waiting jobs as well, so a job started by mistake
        // would not stay hidden behind the semaphore.
        go.Release(7);
        _host.Shell.PumpUntil(() => succeeded == 5);
        // Leaves time for a sixth request to go out and reach the server before the requests are
        // counted.
        _host.Shell.Frames(3);
        _host.Shell.SettleNetwork();

        Assert.Equal(5, server.Received.Count);
        Assert.False(completed);
    }

    /// <summary>
    /// The list waits for jobs to end, not to succeed. One is aborted before its start, one fails
    /// without retry and one is fine, and together they complete it.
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
        // NotRetry makes the 500 final. With a retrying mode the job would stay unfinished and
        // keep the list open.
        var noRetry = new GetRequestContent { Url = server.Url + "/fails", RetryMode = ERequestRetryMode.NotRetry };
        noRetry.Failed += failures.Add;
        var fine = new GetRequestContent { Url = server.Url + "/ok", RetryMode = ERequestRetryMode.Interval5 };
        var progress = new List<(ulong, ulong)>();
        var completed = false;
        _host.Run(_host.Client.IDoGetListRequest([aborted, noRetry, fine], (done, total) => progress.Add((done, total)), null, () => completed = true));

        Assert.True(completed);
        // The aborted job has no failure handler, so this one entry comes from the job answered
        // with 500.
        Assert.Equal([EHttpRequestResult.Failed], failures.Select(f => f.Result));
    }

    /// <summary>
    /// Waiting for the next frame would leave a place idle between two downloads, so the next job
    /// has to start from the completion itself.
    /// </summary>
    [Fact]
    public void A_job_that_succeeds_hands_its_place_to_the_next_one_at_once_without_a_frame()
    {
        using var answers = new HeldAnswers(10);
        var reported = new HashSet<int>();
        var jobs = Enumerable.Range(0, 10).Select(i =>
        {
            var job = new GetRequestContent
            {
                Url = answers.Url + "/" + i,
                SavePath = _host.PathOf($"b{i}.ab"),
                RetryMode = ERequestRetryMode.Interval5,
                Size = (ulong)HeldAnswers.Body.Length,
            };
            // Notes which jobs have reported any progress, to tell the started ones from those
            // still waiting.
            job.DownloadProgress += _ => reported.Add(i);
            return job;
        }).ToList();
        var list = _host.Client.StartRoutine(_host.Client.IDoGetListRequest(jobs, null, null, null));
        answers.Server.WaitForRequests(5);
        _host.Shell.Frames(3);
        // The jobs waiting for a place tell nothing yet.
        Assert.Equal([0, 1, 2, 3, 4], reported.Order());
        Assert.Equal(5, answers.Server.Received.Count);

        // No frame runs here: each freed place goes to the next job in list order from the completion itself.
        for (var i = 0; i < 5; i++)
        {
            // For i = 0 this ends job 0; the sixth request, at index 5, must then be for "/5". For
            // i = 4 the tenth is for "/9".
            answers.Release(i);
            answers.Server.WaitForRequests(6 + i);
            Assert.Equal("/" + (5 + i), answers.Server.Received[5 + i].PathAndQuery);
        }
        // Gates opened before get further permits, which nobody takes.
        answers.ReleaseAll();
        _host.Shell.PumpUntil(() => list.IsDone);

        Assert.Equal(10, answers.Server.Received.Count);
        // An answer leaves the count before its body is sent, so a successor that starts quickly
        // cannot push the number over the limit.
        Assert.True(answers.MostInFlight <= HttpClient.MAX_PARALLEL_DOWNLOADS, $"{answers.MostInFlight} answers were in flight at once");
        Assert.All(jobs, j => Assert.Equal(HeldAnswers.Body, File.ReadAllBytes(j.SavePath!)));
    }

    [Fact]
    public void Every_callback_runs_on_the_frame_thread_in_order_and_the_list_completes_last()
    {
        var data = DownloadHost.Bytes(300_000);
        using var server = LoopbackServer.Start(c => DownloadHost.Serve(c, data));
        // The test's own thread pumps the frames, so callbacks are expected on it.
        var frameThread = Environment.CurrentManagedThreadId;
        // A concurrent queue, because a callback on a wrong thread must still be recorded properly
        // for the check to find it.
        var events = new System.Collections.Concurrent.ConcurrentQueue<(string Kind, int Job, float Value, bool OnFrameThread)>();
        void Record(string kind, int job, float value) => events.Enqueue((kind, job, value, Environment.CurrentManagedThreadId == frameThread));
        // Thirteen jobs for five places, so the order is also tested across jobs that had to wait.
        var jobs = Enumerable.Range(0, 13).Select(i =>
        {
            var job = new GetRequestContent
            {
                Url = server.Url + "/" + i,
                ContentType = EGetResponseContentType.Stream,
                RetryMode = ERequestRetryMode.Interval5,
                Size = (ulong)data.Length,
            };
            job.DownloadProgress += p => Record("progress", i, p);
            // A damaged body is recorded under another kind, so the check for a final "success"
            // fails on it.
            job.Success += r => Record(r.Data is { } d && d.AsSpan().SequenceEqual(data) ? "success" : "wrong body", i, 1);
            job.Failed += _ => Record("failed", i, 0);
            return job;
        }).ToList();
        // Events of the list itself carry job -1, which keeps them out of the checks made per job.
        var list = _host.Client.StartRoutine(_host.Client.IDoGetListRequest(jobs, (held, total) => Record("bytes", -1, (float)held / total),
            (done, _) => Record("done", -1, done), () => Record("complete", -1, 0)));
        _host.Shell.PumpUntil(() => list.IsDone);

        var all = events.ToList();
        Assert.All(all, e => Assert.True(e.OnFrameThread, $"{e.Kind} of job {e.Job} ran off the frame thread"));
        // A job's events must be progress calls followed by one success. Their values may not
        // fall, and as success is recorded as 1, no progress may exceed 1.
        for (var i = 0; i < jobs.Count; i++)
        {
            var own = all.Where(e => e.Job == i).ToList();
            Assert.Equal("success", own[^1].Kind);
            Assert.All(own[..^1], e => Assert.Equal("progress", e.Kind));
            Assert.Equal(own.Select(e => e.Value).Order(), own.Select(e => e.Value));
        }
        Assert.Equal(("complete", -1), (all[^1].Kind, all[^1].Job));
        Assert.Single(all, e => e.Kind == "complete");
        // The count of finished jobs may repeat but not go back. Its last value is only checked
        // against the upper limit of 13.
        var done = all.Where(e => e.Kind == "done").Select(e => e.Value).ToList();
        Assert.Equal(done.Order(), done);
        Assert.True(done[^1] <= jobs.Count);
    }

    /// <summary>
    /// If a failed or partial answer gave up the place, job 5 would start and the next transfer of
    /// job 0 would make a sixth. The three rows reach this state by a status, a broken connection
    /// and a short answer.
    /// </summary>
    [Theory]
    [InlineData("error status")]
    [InlineData("body cut off")]
    [InlineData("split download answered in part")]
    public void A_transfer_that_leaves_its_job_unfinished_keeps_the_place_for_the_job_s_next_transfer(string answer)
    {
        var data = DownloadHost.Bytes(2000);
        var go = new SemaphoreSlim(0);
        var firstOfJob0 = 0;
        var inFlight = new InFlightCount();
        using var server = LoopbackServer.Start(async c =>
        {
            using var counted = inFlight.Enter();
            // Only the first request for "/0" gets the unfinished answer. Its next one waits for
            // the permit like those of the other jobs.
            if (c.Request.Path == "/0" && Interlocked.Exchange(ref firstOfJob0, 1) == 0)
            {
                // Leaves the count before answering, since the client may send its next request as
                // soon as it sees this answer end.
                counted.Leave();
                await AnswerUnfinished(c, answer, data);
                return;
            }
            await go.WaitAsync(c.RequestAborted);
            counted.Leave();
            await DownloadHost.Serve(c, data);
        });
        var succeeded = new List<int>();
        var failed = 0;
        var jobs = Enumerable.Range(0, 8).Select(i =>
        {
            // Only job 0 is split, and only in the third row; the others are plain transfers that
            // fill the remaining four places.
            var job = new GetRequestContent
            {
                Url = server.Url + "/" + i,
                ContentType = EGetResponseContentType.Stream,
                RetryMode = ERequestRetryMode.Interval5,
                Size = (ulong)data.Length,
                IsSplitDownload = i == 0 && answer == "split download answered in part",
            };
            // A wrong body is noted as -1, which breaks the comparison with 0 to 7 at the end.
            job.Success += r => succeeded.Add(r.Data is { } d && d.AsSpan().SequenceEqual(data) ? i : -1);
            job.Failed += _ => failed++;
            return job;
        }).ToList();
        var list = _host.Client.StartRoutine(_host.Client.IDoGetListRequest(jobs, null, null, null));
        // The first two rows report a failure and then wait for the retry. The split row reports
        // none and asks for the rest, so a second request is the sign there.
        _host.Shell.PumpUntil(() => failed == 1 || server.Received.Count(r => r.PathAndQuery == "/0") == 2);
        // Job 0's next transfer (its retry, or the rest of its ranges) goes out while the other four still hold theirs.
        _host.Shell.Advance(TimeSpan.FromSeconds(5));
        _host.Shell.PumpUntil(() => server.Received.Count(r => r.PathAndQuery == "/0") == 2);

        // Jobs 0 to 4 still hold the five places, so job 5 must not have gone out.
        Assert.DoesNotContain(server.Received, r => r.PathAndQuery == "/5");
        go.Release(100);
        _host.Shell.PumpUntil(() => list.IsDone);
        // Sorted, because the order in which the jobs finish is not fixed.
        Assert.Equal(Enumerable.Range(0, 8), succeeded.Order());
        Assert.True(inFlight.Most <= HttpClient.MAX_PARALLEL_DOWNLOADS, $"{inFlight.Most} answers were in flight at once");
    }

    /// <summary>
    /// A retry delay blocks one place, not the list: the other four must carry the remaining eleven
    /// jobs to their end.
    /// </summary>
    [Fact]
    public void A_job_waiting_for_its_retry_keeps_its_place_and_the_other_places_serve_the_rest()
    {
        var failedOnce = 0;
        using var server = LoopbackServer.Start(c =>
        {
            // Only the first request for "/0" gets a 503; the retry finds the flag set and is
            // answered with success.
            if (c.Request.Path == "/0" && Interlocked.Exchange(ref failedOnce, 1) == 0)
                c.Response.StatusCode = 503;
            return c.Response.WriteAsync("x");
        });
        var succeeded = new List<int>();
        var jobs = Enumerable.Range(0, 12).Select(i =>
        {
            var job = new GetRequestContent { Url = server.Url + "/" + i, RetryMode = ERequestRetryMode.Interval5 };
            job.Success += _ => succeeded.Add(i);
            return job;
        }).ToList();
        var completed = false;
        var list = _host.Client.StartRoutine(_host.Client.IDoGetListRequest(jobs, null, null, () => completed = true));

        // The clock stands still: job 0 waits for its retry all along.
        _host.Shell.PumpUntil(() => succeeded.Count == 11);
        Assert.DoesNotContain(0, succeeded);
        Assert.False(completed);
        _host.Shell.Advance(TimeSpan.FromSeconds(5));
        _host.Shell.PumpUntil(() => list.IsDone);

        Assert.True(completed);
        Assert.Equal(0, succeeded[^1]);
        // Twelve jobs and the one retry.
        Assert.Equal(13, server.Received.Count);
    }

    [Fact]
    public void A_job_aborted_while_it_waits_for_a_place_never_goes_out_and_the_next_takes_the_place()
    {
        using var answers = new HeldAnswers(8);
        var failures = new List<(int, EHttpRequestResult)>();
        var jobs = Enumerable.Range(0, 8).Select(i =>
        {
            var job = new GetRequestContent { Url = answers.Url + "/" + i, RetryMode = ERequestRetryMode.Interval5 };
            job.Failed += r => failures.Add((i, r.Result));
            return job;
        }).ToList();
        var completed = false;
        var list = _host.Client.StartRoutine(_host.Client.IDoGetListRequest(jobs, null, null, () => completed = true));
        answers.Server.WaitForRequests(5);

        // Job 5 is first in line for a place, so its abort shows whether the list skips it.
        jobs[5].Abort();
        _host.Shell.Frames(2);
        // Frees a single place. The sixth request must then come from job 6, since job 5 is
        // already over.
        answers.Release(0);
        _host.Shell.PumpUntil(() => answers.Server.Received.Count == 6);
        answers.ReleaseAll();
        _host.Shell.PumpUntil(() => list.IsDone);
        _host.Shell.SettleNetwork();

        Assert.True(completed);
        // The aborted job still reports its end once, though it never had a place.
        Assert.Equal([(5, EHttpRequestResult.Abort)], failures);
        // Sorted, because the first five requests may arrive in any order; the one that took the
        // freed place is checked by its index below.
        Assert.Equal(["/0", "/1", "/2", "/3", "/4", "/6", "/7"], answers.Server.Received.Select(r => r.PathAndQuery).Order());
        Assert.Equal("/6", answers.Server.Received[5].PathAndQuery);
    }

    /// <summary>An answer to job 0's first request that does not end the job: a retry or a further range follows.</summary>
    private static async Task AnswerUnfinished(HttpContext context, string answer, byte[] data)
    {
        switch (answer)
        {
            case "error status":
                context.Response.StatusCode = 500;
                break;
            case "body cut off":
                // Announces 2000 bytes, pushes out 100 and breaks the connection, so the client
                // can tell that the body is incomplete.
                context.Response.ContentLength = data.Length;
                await context.Response.Body.WriteAsync(data.AsMemory(0, 100));
                await context.Response.Body.FlushAsync();
                context.Abort();
                break;
            default:
                // A host that ignores Range and holds fewer bytes than the size: the rest is asked for next.
                await context.Response.Body.WriteAsync(data.AsMemory(0, 1000));
                break;
        }
    }

    /// <summary>
    /// Neither an empty list nor null calls the completion handler; both just log an error, so a
    /// caller must not wait for completion on such input.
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

/// <summary>
/// Covers the HEAD request that learns a file's size, both called directly and as the first step of
/// a job that does not know its size.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class FileSizeTests : IDisposable
{
    private readonly DownloadHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The size handler is called once in both rows. Without a length it gets 0, so a caller has to
    /// treat 0 as unknown.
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
        // "identity" asks for the body without compression, so the length told is that of the
        // plain bytes.
        Assert.Equal(("HEAD", "identity"), (received.Method, received.Headers["Accept-Encoding"]));
        Assert.Equal(error is null ? [] : [error], _host.Shell.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void A_failed_probe_is_retried_by_its_mode_and_a_job_learns_its_size_before_fetching()
    {
        var data = DownloadHost.Bytes(3000);
        var attempts = 0;
        using var server = LoopbackServer.Start(c =>
        {
            // The first request is the probe; it fails, and the later ones get the real data.
            if (Interlocked.Increment(ref attempts) == 1)
            {
                c.Response.StatusCode = 503;
                return Task.CompletedTask;
            }
            return DownloadHost.Serve(c, data);
        });
        var told = new List<ulong>();
        // No retry mode is set, and the default one repeats the probe within the five seconds
        // advanced below.
        var job = new GetRequestContent { Url = server.Url, ContentType = EGetResponseContentType.Stream, IsAutoRequestFileSize = true };
        job.HandleGetFileSize += told.Add;
        byte[]? body = null;
        job.Success += r => body = r.Data;
        var running = _host.Client.StartRoutine(_host.Client.IDoGetRequest(job));
        _host.Shell.PumpUntil(() => server.Received.Count == 1);
        // The client must have taken in the 503 before the clock moves, or its retry delay would
        // start after the step and not run out.
        _host.Shell.SettleNetwork();

        _host.Shell.Advance(TimeSpan.FromSeconds(5));
        _host.Shell.PumpUntil(() => running.IsDone);

        // The body is fetched only once a probe has succeeded. The failed one tells no size, so
        // the handler is called a single time, with 3000.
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
        // The log entry shows that the first probe has failed, so the abort falls into the wait
        // for its retry.
        _host.Shell.PumpUntil(() => _host.Shell.Log.Messages(LogSeverity.Info).Any(m => m.StartsWith("IGetFileSize failed", StringComparison.Ordinal)));

        job.Abort();
        _host.Shell.PumpUntil(() => running.IsDone);
        // The clock never moves here, so the job can end only through the abort and not by another
        // probe.
        Assert.Equal([(EHttpRequestResult.Abort, "")], failures.Select(f => (f.Result, f.Exception)));
    }
}

/// <summary>
/// Answers that each wait for the test's word, so places free one at a time; counts the answers in flight. An answer
/// stops counting before its body goes, so the client can never see it end while it still counts.
/// </summary>
internal sealed class HeldAnswers : IDisposable
{
    public static readonly byte[] Body = DownloadHost.Bytes(50_000);

    /// <summary>
    /// One gate per job, found by the number in the request's path.
    /// </summary>
    private readonly SemaphoreSlim[] _gates;
    private readonly InFlightCount _inFlight = new();

    public HeldAnswers(int count)
    {
        _gates = Enumerable.Range(0, count).Select(_ => new SemaphoreSlim(0)).ToArray();
        Server = LoopbackServer.Start(async c =>
        {
            // Disposing the entry also takes it out of the count when the wait is cancelled
            // because the client dropped the request.
            using (var counted = _inFlight.Enter())
            {
                // "/7" becomes 7 and waits at gate 7, so paths must be a slash and a number below
                // the count given to the constructor.
                await _gates[int.Parse(c.Request.Path.Value![1..], System.Globalization.CultureInfo.InvariantCulture)].WaitAsync(c.RequestAborted);
                counted.Leave();
            }
            await c.Response.Body.WriteAsync(Body);
        });
    }

    public LoopbackServer Server { get; }

    public string Url => Server.Url;

    public int MostInFlight => _inFlight.Most;

    /// <summary>
    /// A permit given before the request arrives is kept by the gate, so the order of release and
    /// arrival does not matter.
    /// </summary>
    public void Release(int job) => _gates[job].Release();

    public void ReleaseAll()
    {
        // Ten permits for each gate, so repeated requests for the same job are let through as
        // well.
        foreach (var gate in _gates)
            gate.Release(10);
    }

    public void Dispose() => Server.Dispose();
}

/// <summary>Requests a server is answering at once, and the most there ever were.</summary>
internal sealed class InFlightCount
{
    private int _now;
    private int _most;

    /// <summary>
    /// Written by the server's threads and read by the test's, hence the volatile read.
    /// </summary>
    public int Most => Volatile.Read(ref _most);

    public Entry Enter()
    {
        var now = Interlocked.Increment(ref _now);
        int most;
        // Raises the maximum without a lock. With now at 3 and a maximum of 2, the exchange stores
        // 3. If another thread stored 4 in between, the exchange fails, the maximum is read again,
        // and 3 > 4 ends the loop without lowering it.
        while (now > (most = Volatile.Read(ref _most)) && Interlocked.CompareExchange(ref _most, now, most) != most)
        {
        }
        return new Entry(this);
    }

    /// <summary>One request counted; it leaves once, by <see cref="Leave"/> or at the end of its use.</summary>
    internal sealed class Entry(InFlightCount count) : IDisposable
    {
        /// <summary>
        /// 0 while the request counts, 1 once it has left.
        /// </summary>
        private int _left;

        public void Leave()
        {
            // The exchange lets only the first call through, so an explicit Leave followed by
            // Dispose lowers the count once and not twice.
            if (Interlocked.Exchange(ref _left, 1) == 0)
                Interlocked.Decrement(ref count._now);
        }

        public void Dispose() => Leave();
    }
}
