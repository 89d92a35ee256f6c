/*
 * Runs single download jobs against a loopback server, on a clock that the tests advance by hand,
 * and checks how a job ends when something goes wrong. A test builds a job, starts its routine on
 * the host's client, then moves the clock or pumps frames until the awaited state is reached.
 * Outcomes arrive through the job's success and failure handlers, which fill lists; the tests
 * compare these with the requests the server received, the log and the bytes on disk. The job's
 * request object is touched only after its routine has started, and the clock moves only once the
 * network has reached a known point.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.net;

[Collection(ProcessWide.Name)]
public sealed class DownloadFailureTests : IDisposable
{
    // The watchdog is off unless a test turns it on, so time-outs can be seen alone.
    private readonly DownloadHost _host = new("\"DownloadStallSeconds\":0");
    /// <summary>
    /// Shared by all jobs of one test. xUnit builds a new instance for each test case, so both
    /// lists start empty.
    /// </summary>
    private readonly List<GetResponseContent> _succeeded = [];
    private readonly List<GetResponseContent> _failed = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Entries of several jobs land in the same lists in the order the jobs report them, which some
    /// tests compare as a sequence. The default mode retries after a failure, so a test that wants
    /// a failure to be final passes NotRetry.
    /// </summary>
    private GetRequestContent Job(string? url, ERequestRetryMode retry = ERequestRetryMode.Interval5)
    {
        var job = new GetRequestContent { Url = url, ContentType = EGetResponseContentType.Stream, RetryMode = retry };
        job.Success += _succeeded.Add;
        job.Failed += _failed.Add;
        return job;
    }

    /// <summary>
    /// Accepts a request and sends nothing until the client drops it. The empty continuation
    /// absorbs the cancelled delay, so the handler ends without an exception.
    /// </summary>
    private static LoopbackServer Holding() =>
        LoopbackServer.Start(c => Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { }));

    /// <summary>
    /// Hands back the running routine, so a test can act while the job is still in flight.
    /// </summary>
    private GameShell.Engine.Routines.Routine Start(GetRequestContent job) => _host.Client.StartRoutine(_host.Client.IDoGetRequest(job));

    /// <summary>
    /// With no timeout set, an unknown size gives 60 seconds and 20,971,520 bytes give 200, about
    /// 104,858 bytes a second. An explicit 3600 wins over the size.
    /// </summary>
    [Theory]
    [InlineData(0, 0UL, 60)]
    [InlineData(0, 20_971_520UL, 200)]
    [InlineData(3600, 20_971_520UL, 3600)]
    public void A_transfer_times_out_after_the_seconds_of_its_rule(int timeout, ulong size, int seconds)
    {
        using var server = Holding();
        var job = Job(server.Url, ERequestRetryMode.NotRetry);
        (job.Timeout, job.Size) = (timeout, size);
        Start(job);
        // The transfer must be under way before the clock moves, or the time advanced would not
        // count against it.
        server.WaitForRequests(1);
        Assert.Equal(seconds, job.Request!.TimeoutSeconds);

        // For the first row this stands at 59.9 seconds, where nothing may have failed yet; the
        // next step reaches 60.0 exactly.
        _host.Shell.Advance(TimeSpan.FromSeconds(seconds - 0.1));
        Assert.Empty(_failed);
        _host.Shell.Advance(TimeSpan.FromSeconds(0.1));

        var failure = Assert.Single(_failed);
        // The code is 0 because no status line ever arrived.
        Assert.Equal((EHttpRequestResult.TimeOut, "Request timeout", 0L), (failure.Result, failure.Exception, failure.ResponseCode));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_fails_with_that_status_and_is_retried_every_five_seconds(int status)
    {
        using var server = LoopbackServer.Start(c =>
        {
            c.Response.StatusCode = status;
            return c.Response.WriteAsync("no");
        });
        var job = Job(server.Url);
        Start(job);
        _host.Shell.PumpUntil(() => _failed.Count == 1);

        // Round i begins with i failures and i requests. At 4.9 seconds the server must still have
        // i requests; at 5.0 the retry goes out and brings failure i + 1.
        for (var i = 1; i <= 2; i++)
        {
            _host.Shell.Advance(TimeSpan.FromSeconds(4.9));
            // A retry sent too early could still be on its way, and the count below would miss it
            // without this wait.
            _host.Shell.SettleNetwork();
            Assert.Equal(i, server.Received.Count);
            _host.Shell.Advance(TimeSpan.FromSeconds(0.1));
            _host.Shell.PumpUntil(() => _failed.Count == i + 1);
        }
        Assert.All(_failed, f => Assert.Equal((EHttpRequestResult.Failed, (long)status), (f.Result, f.ResponseCode)));
        // The third failure is counted already, though its own retry is still waiting for the
        // clock.
        Assert.Equal((3, 5f), (job.HadRetryTimes, job.Delay));
        Assert.Empty(_succeeded);
        Assert.Contains($"OnGetRequestComplete--Retry,url:{server.Url},HadRetryTimes:1", _host.Shell.Log.Messages(LogSeverity.Error));
    }

    /// <summary>
    /// Size is an expectation and no limit: with 5000 expected and 8000 sent, all 8000 must arrive.
    /// The limit is MaxBytes, which stays unset here.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_longer_than_the_expected_size_is_delivered_whole(bool toFile)
    {
        var data = DownloadHost.Bytes(8000);
        // Without a length the end is unknown until it comes: 3000 bytes more than the job expects.
        using var server = LoopbackServer.Start(c => c.Response.Body.WriteAsync(data).AsTask());
        var path = _host.PathOf("res.bin");
        var job = Job(server.Url, ERequestRetryMode.NotRetry);
        (job.Size, job.SavePath) = (5000, toFile ? path : null);
        _host.Run(_host.Client.IDoGetRequest(job));

        Assert.Empty(_failed);
        Assert.Equal(data, toFile ? File.ReadAllBytes(path) : Assert.Single(_succeeded).Data);
    }

    [Fact]
    public void A_body_longer_than_the_job_s_maximum_fails_and_leaves_no_wrong_bytes_in_the_file()
    {
        var data = DownloadHost.Bytes(5000);
        using var server = LoopbackServer.Start(async c =>
        {
            // Without a length the end is unknown until it comes: 3000 bytes more than announced in the manifest.
            await c.Response.Body.WriteAsync(data);
            await c.Response.Body.WriteAsync(new byte[3000]);
        });
        var inMemory = Job(server.Url, ERequestRetryMode.NotRetry);
        (inMemory.Size, inMemory.MaxBytes) = (5000, 5000);
        _host.Run(_host.Client.IDoGetRequest(inMemory));

        var path = _host.PathOf("res.bin");
        // The file starts with 1000 good bytes, but this server ignores the range and sends its
        // body from the first byte, so the two cannot simply be joined.
        File.WriteAllBytes(path, data[..1000]);
        var toFile = Job(server.Url, ERequestRetryMode.NotRetry);
        (toFile.Size, toFile.MaxBytes, toFile.SavePath, toFile.IsBreakpointContinuation) = (5000, 5000, path, true);
        _host.Run(_host.Client.IDoGetRequest(toFile));

        // The texts differ by target, and their order is the order of the two runs above.
        Assert.Equal(["Response body exceeds 5000 bytes", "Download file would exceed 5000 bytes"], _failed.Select(f => f.Exception));
        Assert.All(_failed, f => Assert.Equal(EHttpRequestResult.Failed, f.Result));
        // Nothing is kept, not even the first 1000 bytes, so a later attempt cannot continue from
        // a mixed file.
        Assert.Equal(0, new FileInfo(path).Length);
        Assert.Empty(_succeeded);
    }

    [Fact]
    public void Abort_before_the_start_during_a_transfer_and_during_a_retry_delay_ends_the_job_without_retry()
    {
        using var holding = Holding();
        var before = Job(holding.Url);
        // An abort before the start still reports one failure when the routine runs, but sends no
        // request.
        before.Abort();
        _host.Run(_host.Client.IDoGetRequest(before));
        Assert.Empty(holding.Received);

        var during = Job(holding.Url);
        var running = Start(during);
        holding.WaitForRequests(1);
        during.Abort();
        _host.Shell.PumpUntil(() => running.IsDone);

        using var failing = LoopbackServer.Start(c =>
        {
            c.Response.StatusCode = 503;
            return Task.CompletedTask;
        });
        var waiting = Job(failing.Url);
        running = Start(waiting);
        // The third entry is the 503 answer, after those of the two jobs before. From here the job
        // waits out its five-second delay, the state the abort must hit.
        _host.Shell.PumpUntil(() => _failed.Count == 3);
        waiting.Abort();
        _host.Shell.PumpUntil(() => running.IsDone);
        // Ten seconds is well past the retry delay, so a retry that survived the abort would show
        // up as a second request.
        _host.Shell.Advance(TimeSpan.FromSeconds(10));

        // Three jobs give four entries, because the last one reports its 503 and then its abort.
        // Only the abort of a running transfer carries a text.
        Assert.Equal([(EHttpRequestResult.Abort, ""), (EHttpRequestResult.Abort, "Request aborted"), (EHttpRequestResult.Failed, "HTTP/1.1 503 Service Unavailable"),
            (EHttpRequestResult.Abort, "")], _failed.Select(f => (f.Result, f.Exception)));
        Assert.Single(holding.Received);
        Assert.Single(failing.Received);
        Assert.Empty(_succeeded);
    }

    [Fact]
    public void Jobs_that_cannot_start_end_with_abort_or_without_any_callback()
    {
        var path = _host.PathOf("long.bin");
        File.WriteAllBytes(path, new byte[6000]);
        // Each of these jobs is turned down before any request: one has no address, one holds 6000
        // bytes of an expected 5000, and one is to be split without a known size.
        var noUrl = Job("");
        var tooLong = Job("http://127.0.0.1:9/never");
        (tooLong.SavePath, tooLong.Size, tooLong.IsBreakpointContinuation) = (path, 5000, true);
        var splitWithoutSize = Job("http://127.0.0.1:9/never");
        splitWithoutSize.IsSplitDownload = true;
        foreach (var job in new[] { noUrl, tooLong, splitWithoutSize })
            _host.Run(_host.Client.IDoGetRequest(job));

        // Three jobs leave two entries: the split job without a size only writes to the log and
        // calls neither handler, so a caller must not wait for a callback from it.
        Assert.Equal([(EHttpRequestResult.Abort, "Url is empty"), (EHttpRequestResult.Abort, "AlreadyDownloadSize is bigger than totalSize")],
            _failed.Select(f => (f.Result, f.Exception)));
        // Both jobs have a retrying mode, yet a refused start is not retried.
        Assert.Equal((0, 0), (noUrl.HadRetryTimes, tooLong.HadRetryTimes));
        Assert.Equal(6000, new FileInfo(path).Length);
        Assert.Contains("IDownloadFile failed,Url is empty!", _host.Shell.Log.Messages(LogSeverity.Error));
        Assert.Contains("IDownloadFile failed,AlreadyDownloadSize is bigger than totalSize,AlreadyDownloadSize:6000,totalSize:5000", _host.Shell.Log.Messages(LogSeverity.Error));
        Assert.Contains("IDoGetRequest,requestContent.Size error,url:http://127.0.0.1:9/never,size:0,AlreadyDownloadSize:0", _host.Shell.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void A_failed_transfer_into_a_file_is_handled_only_once_its_io_has_let_go_of_the_file()
    {
        // Where open files are locked (Windows), cutting the file back while the transfer still holds it would fail.
        var data = DownloadHost.Bytes(5000);
        // Continuations run elsewhere, so SetResult does not carry the server's handler along on
        // the test's thread.
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = LoopbackServer.Start(async c =>
        {
            // The answer is held back until the progress handler below is attached; otherwise the
            // first piece could be written before anyone listens.
            await go.Task.WaitAsync(TimeSpan.FromSeconds(10));
            await DownloadHost.Serve(c, data);
        });
        var path = _host.PathOf("res.bin");
        File.WriteAllBytes(path, data[..1000]);
        var job = Job(server.Url, ERequestRetryMode.NotRetry);
        (job.SavePath, job.Size, job.IsBreakpointContinuation) = (path, 5000, true);
        var fileWasFree = new List<bool>();
        // Tries the file at the very moment the failure is reported, which is when a handler may
        // want to use it.
        job.Failed += _ => fileWasFree.Add(CanOpenAlone(path));
        var running = Start(job);
        // The I/O thread holds the file open while it reports the first piece it wrote.
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        job.Request!.ProgressChanged += (_, _) =>
        {
            holding.Set();
            // Blocks the transfer with the file still open. The limit of ten seconds keeps a
            // failing test from hanging.
            release.Wait(TimeSpan.FromSeconds(10));
        };
        go.SetResult();
        Assert.True(holding.Wait(TimeSpan.FromSeconds(30)));

        job.Abort();
        // These frames run while the file is still held. A failure reported now would put false
        // into the list.
        _host.Shell.Frames(5);
        release.Set();
        _host.Shell.PumpUntil(() => running.IsDone);

        Assert.Equal([true], fileWasFree);
        // What arrived before the abort stays for the next attempt, right after the bytes held before.
        var held = File.ReadAllBytes(path);
        // How much arrived before the abort depends on timing, so the test checks only that the
        // length is in range and that the bytes are a true beginning of the data.
        Assert.InRange(held.Length, 1000, data.Length);
        Assert.Equal(data[..held.Length], held);
    }

    /// <summary>
    /// FileShare.None asks for sole use, so another open handle shows as an IOException. A missing
    /// file gives false too, since its exception derives from IOException.
    /// </summary>
    private static bool CanOpenAlone(string path)
    {
        try
        {
            using var alone = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    [Theory]
    [InlineData(302, "Redirect without a usable Location: ")]
    [InlineData(304, "HTTP status 304")]
    public void A_final_answer_that_is_no_success_leaves_the_partial_file_as_it_was(int status, string error)
    {
        var data = DownloadHost.Bytes(5000);
        using var server = LoopbackServer.Start(c =>
        {
            c.Response.StatusCode = status;
            return Task.CompletedTask;
        });
        var path = _host.PathOf("res.bin");
        File.WriteAllBytes(path, data[..1000]);
        // The validator kept beside the partial file must survive as well, since the two belong
        // together when the download is continued.
        File.WriteAllText(path + ".validator", "\"v1\"");
        var job = Job(server.Url, ERequestRetryMode.NotRetry);
        (job.SavePath, job.Size, job.IsBreakpointContinuation) = (path, 5000, true);
        _host.Run(_host.Client.IDoGetRequest(job));

        var failure = Assert.Single(_failed);
        Assert.Equal((EHttpRequestResult.Failed, (long)status), (failure.Result, failure.ResponseCode));
        Assert.StartsWith(error, failure.Exception, StringComparison.Ordinal);
        Assert.Equal(data[..1000], File.ReadAllBytes(path));
        Assert.Equal("\"v1\"", File.ReadAllText(path + ".validator"));
        Assert.Equal(1000UL, job.AlreadyDownloadSize);
    }

    /// <summary>
    /// The address has to be checked before the size probe, which would need one. The job ends
    /// without a retry although its mode allows them.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_job_without_a_url_that_asks_for_its_size_ends_at_once_with_abort(string? url)
    {
        var job = Job(url);
        job.IsAutoRequestFileSize = true;
        _host.Run(_host.Client.IDoGetRequest(job));

        Assert.Equal([(EHttpRequestResult.Abort, "Url is empty")], _failed.Select(f => (f.Result, f.Exception)));
        Assert.Equal(0, job.HadRetryTimes);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_job_still_ends()
    {
        using var server = LoopbackServer.Start(c => c.Response.WriteAsync("ok"));
        var job = Job(server.Url);
        // Sits between two recording handlers. A plain multicast call would stop here and leave
        // one entry; the two expected below show that the later handler still runs.
        job.Success += _ => throw new InvalidOperationException("broken handler");
        job.Success += _succeeded.Add;
        _host.Run(_host.Client.IDoGetRequest(job));

        Assert.Equal(2, _succeeded.Count);
        Assert.Contains(_host.Shell.Log.AllMessages, m => m.Contains("broken handler"));
    }
}

/// <summary>
/// Here the watchdog is on, at 12 seconds, to show that a transfer which goes silent ends long
/// before its overall time-out.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class DownloadStallTests : IDisposable
{
    private readonly DownloadHost _host = new("\"DownloadStallSeconds\":12");
    private readonly List<GetResponseContent> _succeeded = [];
    private readonly List<GetResponseContent> _failed = [];

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_stalled_transfer_ends_as_a_time_out_after_the_configured_seconds_and_is_retried()
    {
        var data = DownloadHost.Bytes(50_000);
        var first = 0;
        using var server = LoopbackServer.Start(async c =>
        {
            // Exchange returns 0 for the first request, which then gets the stalled answer below,
            // and 1 for later ones, which get the whole data.
            if (Interlocked.Exchange(ref first, 1) == 1)
            {
                await DownloadHost.Serve(c, data);
                return;
            }
            // Promises 50,000 bytes but sends 1000 and flushes them, so the client is left waiting
            // for 49,000 that never come.
            c.Response.ContentLength = data.Length;
            await c.Response.Body.WriteAsync(data.AsMemory(0, 1000));
            await c.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { });
        });
        // The overall time-out is set to 3600 seconds just below, so a TimeOut after 12 can come
        // only from the stall.
        var job = new GetRequestContent { Url = server.Url, ContentType = EGetResponseContentType.Stream, RetryMode = ERequestRetryMode.Interval1 };
        job.Success += _succeeded.Add;
        job.Failed += _failed.Add;
        (job.Size, job.Timeout) = ((ulong)data.Length, 3600);
        _host.Client.StartRoutine(_host.Client.IDoGetRequest(job));
        // The silence is measured from the last bytes received, so these must be counted before
        // the clock moves.
        _host.Shell.PumpUntil(() => job.Request?.DownloadedBytes == 1000);

        _host.Shell.Advance(TimeSpan.FromSeconds(11.9));
        Assert.Empty(_failed);
        _host.Shell.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(EHttpRequestResult.TimeOut, Assert.Single(_failed).Result);
        // Interval1 waits one second before the retry, which the server answers in full.
        _host.Shell.Advance(TimeSpan.FromSeconds(1));
        _host.Shell.PumpUntil(() => _succeeded.Count == 1);
        Assert.Equal(data, _succeeded[0].Data);
    }
}

[Collection(ProcessWide.Name)]
public sealed class DownloadStallSettingTests
{
    [Theory]
    [InlineData("DownloadStallSeconds", "-1")]
    [InlineData("DownloadStallSeconds", "NaN")]
    [InlineData("DownloadMinBytesPerSecond", "-1")]
    [InlineData("DownloadMinBytesPerSecond", "NaN")]
    public void A_stall_setting_that_is_no_count_of_seconds_or_bytes_is_logged_and_the_default_used(string setting, string value)
    {
        // The value goes in without quotes, so NaN stands there as a bare word. Each row needs its
        // own host because settings are passed at construction.
        using var host = new DownloadHost("\"" + setting + "\":" + value);
        using var server = LoopbackServer.Start(c => c.Response.WriteAsync("ok"));
        var succeeded = new List<GetResponseContent>();
        var job = new GetRequestContent { Url = server.Url, ContentType = EGetResponseContentType.String, RetryMode = ERequestRetryMode.NotRetry, Size = 2 };
        job.Success += succeeded.Add;
        (double Stall, double Floor)? rules = null;
        // The limits are read from the live request on the first progress call that finds one;
        // later calls leave them as they are.
        job.DownloadProgress += _ =>
        {
            if (job.Request is { } request)
                rules ??= (request.StallTimeoutSeconds, request.MinBytesPerSecond);
        };
        host.Run(host.Client.IDoGetRequest(job));

        Assert.Equal("ok", Assert.Single(succeeded).Content);
        // Each row spoils one setting and leaves the other out, so both defaults are expected in
        // all four.
        Assert.Equal((30d, 1024d), rules);
        Assert.Contains(host.Shell.Log.Messages(LogSeverity.Error), m => m.Contains(setting, StringComparison.Ordinal));
    }
}
