/*
 * Runs download jobs against loopback HTTP servers and checks three results: the answers handed to
 * the job's handlers, the bytes on disk, and the requests the server recorded. A test gives the
 * server a handler, builds a job and passes IDoGetRequest to the client. _host.Run carries a
 * routine through to its end, while StartRoutine with PumpUntil and Advance lets a test look at
 * the state between a failure and its retry. The tests share one convention: the partial file at
 * SavePath decides the first byte asked for, and a neighbour file ending in .validator remembers
 * which version those bytes came from.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.net;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, so tests that
/// carry this name take turns.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class DownloadJobTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own host and with empty answer lists.
    /// </summary>
    private readonly DownloadHost _host = new();
    /// <summary>
    /// Answers in the order in which the handlers ran. With retries on, each failed attempt adds an
    /// entry to _failed, so one job can leave several there before it succeeds here.
    /// </summary>
    private readonly List<GetResponseContent> _succeeded = [];
    private readonly List<GetResponseContent> _failed = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a job that retries after five seconds and reports to the two lists. The more action
    /// runs last, so it can replace the defaults set here, such as ContentType or RetryMode, and
    /// subscribe to further events.
    /// </summary>
    private GetRequestContent Job(string url, Action<GetRequestContent>? more = null)
    {
        var job = new GetRequestContent { Url = url, ContentType = EGetResponseContentType.Stream, RetryMode = ERequestRetryMode.Interval5 };
        job.Success += _succeeded.Add;
        job.Failed += _failed.Add;
        more?.Invoke(job);
        return job;
    }

    /// <summary>The Range header of each request so far; "none" where there was none.</summary>
    private static string[] Ranges(LoopbackServer server) =>
        [.. server.Received.Select(r => r.Headers.GetValueOrDefault("Range") ?? "none")];

    [Theory]
    [InlineData(EGetResponseContentType.String)]
    [InlineData(EGetResponseContentType.Stream)]
    public void In_memory_job_delivers_text_or_bytes_with_status_zero(EGetResponseContentType kind)
    {
        // The two Chinese characters take three bytes each in UTF-8, so the body is 23 bytes but
        // 19 characters; a mix-up of bytes and characters would show.
        using var server = LoopbackServer.Start(c => c.Response.WriteAsync("{\"ResVersion\":3} 拼图"));
        _host.Run(_host.Client.IDoGetRequest(server.Url, kind, _succeeded.Add, _failed.Add, ERequestRetryMode.NotRetry, 0));

        var answer = Assert.Single(_succeeded);
        // A success reports response code 0 even though the server answered 200. Failures carry
        // the real status, as the 200 and 206 asserted in later tests show.
        Assert.Equal((EHttpRequestResult.Success, 0L, ""), (answer.Result, answer.ResponseCode, answer.Exception));
        if (kind == EGetResponseContentType.String)
            Assert.Equal(("{\"ResVersion\":3} 拼图", null), (answer.Content, answer.Data));
        else
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes("{\"ResVersion\":3} 拼图"), answer.Data);
        Assert.Empty(_failed);
        Assert.Equal(["none"], Ranges(server));
    }

    [Fact]
    public void In_memory_job_may_hold_more_than_the_default_cap_when_its_size_says_so()
    {
        var data = DownloadHost.Bytes(20 * 1024 * 1024);
        using var server = LoopbackServer.Start(c => DownloadHost.Serve(c, data));
        // Size equals the body, 20,971,520 bytes. From that size alone the timeout rule gives 200
        // seconds; the explicit 3600 takes its place.
        _host.Run(_host.Client.IDoGetRequest(Job(server.Url, j => (j.Size, j.Timeout) = ((ulong)data.Length, 3600))));

        Assert.Equal(DownloadHost.Digest(data), DownloadHost.Digest(Assert.Single(_succeeded).Data!));
    }

    /// <summary>
    /// With a known size the range names its last byte, 5000 - 1 = 4999. With size 0 the end is
    /// unknown, so the range stays open and the server decides where it stops.
    /// </summary>
    [Theory]
    [InlineData(5000UL, "bytes=1000-4999")]
    [InlineData(0UL, "bytes=1000-")]
    public void Resumed_job_asks_for_the_rest_and_appends_it(ulong size, string range)
    {
        var data = DownloadHost.Bytes(5000);
        using var server = LoopbackServer.Start(c => DownloadHost.Serve(c, data));
        var path = _host.PathOf("res.bin");
        // The length of this file is the job's starting point: 1000 bytes held means byte 1000 is
        // the first one missing.
        File.WriteAllBytes(path, data[..1000]);
        var job = Job(server.Url, j => (j.SavePath, j.Size, j.IsBreakpointContinuation) = (path, size, true));
        _host.Run(_host.Client.IDoGetRequest(job));

        Assert.Equal([range], Ranges(server));
        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.Equal(5000UL, job.AlreadyDownloadSize);
        Assert.Equal((EHttpRequestResult.Success, 0L), (Assert.Single(_succeeded).Result, _succeeded[0].ResponseCode));
        // The message is written when the job starts, so it reports the 1000 bytes then held,
        // although AlreadyDownloadSize has reached 5000 by the end.
        Assert.Contains("IDoGetRequest,BreakpointContinuation download,IsSplitDownload:False,IsBreakpointContinuation:True,url:"
            + server.Url + $",size:{size},AlreadyDownloadSize:1000", _host.Shell.Log.Messages(LogSeverity.Info));
    }

    [Fact]
    public void Split_resumed_download_asks_three_ranges_and_appends_each()
    {
        // 25 MiB in total with 1 MiB already on disk leaves 24 MiB, fetched as ranges of 10, 10
        // and 4 MiB. The first range starts at 1,048,576 and ends at 1,048,576 + 10,485,760 - 1 =
        // 11,534,335, since both ends of a range are inclusive.
        var data = DownloadHost.Bytes(26_214_400);
        using var server = LoopbackServer.Start(c => DownloadHost.Serve(c, data));
        var path = _host.PathOf("big.bin");
        File.WriteAllBytes(path, data[..1_048_576]);
        var progress = new List<float>();
        var job = Job(server.Url, j =>
        {
            (j.SavePath, j.Size, j.IsBreakpointContinuation, j.IsSplitDownload) = (path, (ulong)data.Length, true, true);
            j.DownloadProgress += progress.Add;
        });
        _host.Run(_host.Client.IDoGetRequest(job));

        Assert.Equal(["bytes=1048576-11534335", "bytes=11534336-22020095", "bytes=22020096-26214399"], Ranges(server));
        Assert.Equal(DownloadHost.Digest(data), DownloadHost.FileDigest(path));
        Assert.Single(_succeeded);
        // Progress covers the whole file and not the current range, so it must end at exactly 1
        // after the last range.
        Assert.Equal(1f, progress[^1]);
        // The validator matters only while the file is partial; a finished download must not leave
        // it behind.
        Assert.False(File.Exists(path + ".validator"));
    }

    /// <summary>
    /// With 5000 of 5000 bytes held there is nothing left to ask for, so the job has to succeed
    /// from the file alone, whether split or not. The server answers 416 to whatever it gets, so a
    /// request could not lead to success.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_partial_file_that_holds_every_byte_already_succeeds_without_a_request(bool split)
    {
        // Asked for "bytes=5000-4999", a static host answers 416 (nginx does) on every retry.
        var data = DownloadHost.Bytes(5000);
        using var server = LoopbackServer.Start(c =>
        {
            c.Response.StatusCode = 416;
            return Task.CompletedTask;
        });
        var path = _host.PathOf("res.bin");
        File.WriteAllBytes(path, data);
        // A validator left from the interrupted run must be removed on this path too, although no
        // response arrives to trigger it.
        File.WriteAllText(path + ".validator", "\"v1\"");
        var job = Job(server.Url, j => (j.SavePath, j.Size, j.IsBreakpointContinuation, j.IsSplitDownload) = (path, 5000, true, split));
        _host.Run(_host.Client.IDoGetRequest(job));

        Assert.Equal((EHttpRequestResult.Success, 0L), (Assert.Single(_succeeded).Result, _succeeded[0].ResponseCode));
        Assert.Empty(server.Received);
        Assert.Empty(_failed);
        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.Equal((5000UL, 1f), (job.AlreadyDownloadSize, job.Progress));
        Assert.False(File.Exists(path + ".validator"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_split_range_that_brings_no_new_byte_waits_for_its_retry_instead_of_asking_again_at_once(bool toFile)
    {
        // A host that ignores Range and holds fewer bytes than the job's size: every answer is the same short body.
        var data = DownloadHost.Bytes(3000);
        using var server = LoopbackServer.Start(c => c.Response.Body.WriteAsync(data).AsTask());
        var path = _host.PathOf("res.bin");
        // A null SavePath keeps the body in memory, so both ways of storing the bytes are held to
        // the same rule.
        var job = Job(server.Url, j => (j.SavePath, j.Size, j.IsSplitDownload) = (toFile ? path : null, 5000, true));
        // Started rather than run to its end, because the host's answer never changes and the job
        // can never gather its 5000 bytes.
        var running = _host.Client.StartRoutine(_host.Client.IDoGetRequest(job));

        _host.Shell.PumpUntil(() => _failed.Count == 1);
        // A few more frames before the five seconds are added: a third request here would mean
        // that the job asked again without waiting.
        _host.Shell.Frames(3);
        // The first answer brought 3000 new bytes, so the next range followed at once. The second
        // answer was the same body from byte zero, ending at 3000, and gained nothing, which
        // counts as a failure despite its status 200.
        Assert.Equal(["none", "bytes=3000-4999"], Ranges(server));
        Assert.Equal((EHttpRequestResult.Failed, 200L, "Response brought no bytes past 3000 of 5000"),
            (_failed[0].Result, _failed[0].ResponseCode, _failed[0].Exception));
        _host.Shell.Advance(TimeSpan.FromSeconds(5));
        _host.Shell.PumpUntil(() => _failed.Count == 2);

        Assert.Equal(["none", "bytes=3000-4999", "bytes=3000-4999"], Ranges(server));
        Assert.Empty(_succeeded);
        // The repeated body must not be appended: after three answers the file still holds 3000
        // bytes, not 6000 or 9000.
        if (toFile)
            Assert.Equal(data, File.ReadAllBytes(path));
        running.Stop();
    }

    /// <summary>
    /// One job object is run twice. The first run ends with a 503 and no retry, and what it leaves
    /// in the job must not stop the second run from downloading.
    /// </summary>
    [Fact]
    public void A_split_job_that_failed_for_good_runs_again_when_started_again()
    {
        var data = DownloadHost.Bytes(5000);
        var attempts = 0;
        using var server = LoopbackServer.Start(c =>
        {
            // Handlers run on server threads, hence the interlocked counter. Only the first
            // request gets the 503.
            if (Interlocked.Increment(ref attempts) > 1)
                return DownloadHost.Serve(c, data);
            c.Response.StatusCode = 503;
            return Task.CompletedTask;
        });
        var path = _host.PathOf("res.bin");
        var job = Job(server.Url, j => (j.SavePath, j.Size, j.IsSplitDownload, j.RetryMode) = (path, 5000, true, ERequestRetryMode.NotRetry));
        _host.Run(_host.Client.IDoGetRequest(job));
        _host.Run(_host.Client.IDoGetRequest(job));

        Assert.Equal(EHttpRequestResult.Failed, Assert.Single(_failed).Result);
        Assert.Single(_succeeded);
        Assert.Equal(data, File.ReadAllBytes(path));
    }

    [Fact]
    public void Split_download_without_a_partial_file_fetches_the_whole_resource_at_once()
    {
        // 12,000,000 bytes are more than one 10 MiB range, yet a single request is expected: a
        // download that starts at byte zero sends no Range header, so the server returns
        // everything.
        var data = DownloadHost.Bytes(12_000_000);
        using var server = LoopbackServer.Start(c => DownloadHost.Serve(c, data));
        var path = _host.PathOf("big.bin");
        _host.Run(_host.Client.IDoGetRequest(Job(server.Url, j => (j.SavePath, j.Size, j.IsSplitDownload) = (path, (ulong)data.Length, true))));

        Assert.Equal(["none"], Ranges(server));
        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.Single(_succeeded);
    }

    [Fact]
    public void In_memory_split_download_delivers_the_whole_body()
    {
        // A host that sends at most 10 MiB per answer, even unasked.
        var data = DownloadHost.Bytes(12_000_000);
        const int Slice = 10_485_760;
        using var server = LoopbackServer.Start(async c =>
        {
            // Skips the six characters of "bytes=" and reads the number before the dash; a request
            // without the header starts at 0.
            var first = c.Request.Headers.Range.Count == 0 ? 0 : int.Parse(c.Request.Headers.Range.ToString()[6..].Split('-')[0]);
            // The last byte is inclusive. From 0 it is 10,485,759; from 10,485,760 the slice would
            // pass the end, so it stops at 11,999,999.
            var last = Math.Min(first + Slice, data.Length) - 1;
            c.Response.StatusCode = 206;
            c.Response.Headers.ContentRange = $"bytes {first}-{last}/{data.Length}";
            await c.Response.Body.WriteAsync(data.AsMemory(first, last - first + 1));
        });
        _host.Run(_host.Client.IDoGetRequest(Job(server.Url, j => (j.Size, j.IsSplitDownload) = ((ulong)data.Length, true))));

        // The job sees from the first answer that bytes are missing, asks for the remaining
        // 1,514,240 and joins both parts in memory.
        Assert.Equal(["none", "bytes=10485760-11999999"], Ranges(server));
        Assert.Equal(DownloadHost.Digest(data), DownloadHost.Digest(Assert.Single(_succeeded).Data!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Text_kept_in_memory_reads_the_same_whole_or_split(bool split)
    {
        // The body starts with the three-byte UTF-8 byte order mark. Those bytes count towards
        // Size, 26 in all, but must not appear in the text, whichever way the body was fetched.
        byte[] data = [.. "\uFEFF"u8.ToArray(), .. "{\"ResVersion\":3} 拼图"u8.ToArray()];
        using var server = LoopbackServer.Start(c => DownloadHost.Serve(c, data));
        var job = Job(server.Url, j => (j.ContentType, j.Size, j.IsSplitDownload) = (EGetResponseContentType.String, (ulong)data.Length, split));
        _host.Run(_host.Client.IDoGetRequest(job));

        Assert.Equal("{\"ResVersion\":3} 拼图", Assert.Single(_succeeded).Content);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_range_answered_with_the_whole_body_replaces_the_partial_file(bool split)
    {
        var data = DownloadHost.Bytes(5000);
        // Ignores the Range header and answers 200 with all 5000 bytes. Appending them to the 1000
        // already held would give a corrupt file of 6000, so the partial content has to be
        // replaced.
        using var server = LoopbackServer.Start(c => c.Response.Body.WriteAsync(data).AsTask());
        var path = _host.PathOf("res.bin");
        File.WriteAllBytes(path, data[..1000]);
        var job = Job(server.Url, j => (j.SavePath, j.Size, j.IsBreakpointContinuation, j.IsSplitDownload) = (path, 5000, true, split));
        _host.Run(_host.Client.IDoGetRequest(job));

        Assert.Equal(["bytes=1000-4999"], Ranges(server));
        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.Equal((5000UL, EHttpRequestResult.Success), (job.AlreadyDownloadSize, Assert.Single(_succeeded).Result));
    }

    [Fact]
    public void A_resource_changed_since_the_partial_file_began_starts_again_from_byte_zero()
    {
        var first = DownloadHost.Bytes(5000, seed: 1);
        var second = DownloadHost.Bytes(6000, seed: 2);
        var current = (Data: first, Etag: "\"v1\"");
        // The lambda reads current anew for each request, so assigning the variable later changes
        // the version that this server offers.
        using var server = LoopbackServer.Start(c => DownloadHost.Serve(c, current.Data, current.Etag));
        var path = _host.PathOf("res.bin");

        // The first run stops for good after 1000 bytes; the file keeps them and the validator that began it.
        using (var cut = LoopbackServer.Start(async c =>
        {
            c.Response.ContentLength = first.Length;
            c.Response.Headers.ETag = "\"v1\"";
            // Ending short of the announced length closes the connection after what was sent.
            await c.Response.Body.WriteAsync(first.AsMemory(0, 1000));
        }))
        {
            // Without a retry the cut is final, so the partial file and its validator stay as the
            // next run will find them.
            _host.Run(_host.Client.IDoGetRequest(Job(cut.Url, j => (j.SavePath, j.RetryMode) = (path, ERequestRetryMode.NotRetry))));
        }
        Assert.Equal(first[..1000], File.ReadAllBytes(path));
        Assert.Equal("\"v1\"", File.ReadAllText(path + ".validator"));

        current = (second, "\"v2\"");
        _host.Run(_host.Client.IDoGetRequest(Job(server.Url, j => (j.SavePath, j.IsBreakpointContinuation) = (path, true))));

        var request = server.Received.Single();
        // No Size is set, so the range is open-ended. If-Range carries the stored validator: the
        // server should continue only if it still holds "v1", and otherwise send the whole new
        // version, which replaces the old 1000 bytes.
        Assert.Equal(("bytes=1000-", "\"v1\""), (request.Headers["Range"], request.Headers["If-Range"]));
        Assert.Equal(second, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("\"v1\"")]
    [InlineData("Wed, 31 Dec 2025 00:00:00 GMT")]
    public void A_host_that_ignores_if_range_cannot_mix_two_versions_into_the_file(string validator)
    {
        // It honours Range but not If-Range: asked for the rest of the older version, it sends the rest of "v2".
        var first = DownloadHost.Bytes(5000, seed: 1);
        // Both versions are 5000 bytes long, so a file mixed from the two would have the right
        // length; only its content would give it away.
        var second = DownloadHost.Bytes(5000, seed: 2);
        using var server = LoopbackServer.Start(c =>
        {
            // With the header removed, Serve honours the range without checking the version, as
            // such a host would.
            c.Request.Headers.Remove("If-Range");
            return DownloadHost.Serve(c, second, "\"v2\"");
        });
        var path = _host.PathOf("res.bin");
        File.WriteAllBytes(path, first[..1000]);
        File.WriteAllText(path + ".validator", validator);
        var job = Job(server.Url, j => (j.SavePath, j.Size, j.IsBreakpointContinuation, j.RetryMode) = (path, 5000, true, ERequestRetryMode.Interval1));
        var running = _host.Client.StartRoutine(_host.Client.IDoGetRequest(job));
        _host.Shell.PumpUntil(() => _failed.Count == 1);
        _host.Shell.Advance(TimeSpan.FromSeconds(1));
        _host.Shell.PumpUntil(() => running.IsDone);

        // The 206 belongs to another version than the stored validator, so it is refused and
        // reported as a failure. The retry carries no Range, which drops the old 1000 bytes and
        // fetches the second version whole.
        Assert.Equal(["bytes=1000-4999", "none"], Ranges(server));
        Assert.Equal((EHttpRequestResult.Failed, 206L), (_failed[0].Result, _failed[0].ResponseCode));
        Assert.Single(_succeeded);
        Assert.Equal(second, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_partial_file_of_the_same_version_is_resumed_under_its_validator()
    {
        var data = DownloadHost.Bytes(5000);
        using var server = LoopbackServer.Start(c => DownloadHost.Serve(c, data));
        var path = _host.PathOf("res.bin");
        File.WriteAllBytes(path, data[..1000]);
        File.WriteAllText(path + ".validator", "\"v1\"");
        _host.Run(_host.Client.IDoGetRequest(Job(server.Url, j => (j.SavePath, j.Size, j.IsBreakpointContinuation) = (path, 5000, true))));

        // The stored validator is sent unchanged beside the range, so that the server can check
        // that the held bytes still belong to its version.
        Assert.Equal(("bytes=1000-4999", "\"v1\""), (server.Received.Single().Headers["Range"], server.Received.Single().Headers["If-Range"]));
        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".validator"));
    }

    [Fact]
    public void A_connection_cut_inside_a_range_is_retried_without_duplicated_bytes()
    {
        var data = DownloadHost.Bytes(26_214_400);
        // Keeps the cut response open until the test has seen some of its bytes on disk.
        // Asynchronous continuations stop the handler from resuming inside SetResult on the test's
        // thread.
        var landed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var cutOnce = 0;
        using var server = LoopbackServer.Start(async c =>
        {
            // Only the first request for the second range is cut, after 3,000,000 of its
            // 10,485,760 bytes; the retry of the same range is served in full.
            if (c.Request.Headers.Range == "bytes=11534336-22020095" && Interlocked.Exchange(ref cutOnce, 1) == 0)
            {
                c.Response.StatusCode = 206;
                c.Response.ContentLength = 10_485_760;
                c.Response.Headers.ContentRange = "bytes 11534336-22020095/26214400";
                await c.Response.Body.WriteAsync(data.AsMemory(11_534_336, 3_000_000));
                await c.Response.Body.FlushAsync();
                // Ending short of the announced length closes the connection after what was sent.
                await landed.Task.WaitAsync(TimeSpan.FromSeconds(10));
                return;
            }
            await DownloadHost.Serve(c, data);
        });
        var path = _host.PathOf("big.bin");
        File.WriteAllBytes(path, data[..1_048_576]);
        var job = Job(server.Url, j =>
            (j.SavePath, j.Size, j.IsBreakpointContinuation, j.IsSplitDownload, j.RetryMode) = (path, (ulong)data.Length, true, true, ERequestRetryMode.Interval1));
        var running = _host.Client.StartRoutine(_host.Client.IDoGetRequest(job));

        // 11,534,336 is where the second range begins. Waiting for the file to grow past it makes
        // sure that there are partial bytes to remove; otherwise the length check below would
        // prove nothing.
        _host.Shell.PumpUntil(() => new FileInfo(path).Length > 11_534_336);
        landed.SetResult();
        _host.Shell.PumpUntil(() => _failed.Count == 1);
        // The failed attempt's bytes are cut off again, back to the end of the last complete
        // range. The retry therefore asks for the same range from its start, and no byte is
        // written twice.
        Assert.Equal(11_534_336, new FileInfo(path).Length);
        _host.Shell.Advance(TimeSpan.FromSeconds(1));
        _host.Shell.PumpUntil(() => running.IsDone);

        Assert.Equal(["bytes=1048576-11534335", "bytes=11534336-22020095", "bytes=11534336-22020095", "bytes=22020096-26214399"], Ranges(server));
        Assert.Equal(DownloadHost.Digest(data), DownloadHost.FileDigest(path));
        Assert.Single(_succeeded);
    }
}
