/*
 * Checks WebTransfer from sending to its end: results, headers, time-outs, size limits, file
 * targets, progress, aborting and waiting. Most tests start a LoopbackServer whose handler plays
 * the remote side, often held back by a semaphore or task until the test lets it go on. Two clocks
 * are in play: bytes travel in real time, so WaitDone and WaitForBytes wait for them within a
 * bound, while time-outs follow the host's clock, which moves only when a test advances it. A test
 * must therefore wait for the bytes first and move the clock afterwards.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Text;
using Engine.Tests.Support;
using GameShell.Engine.Routines;
using GameShell.Engine.Web;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Web;

[Collection(ProcessWide.Name)]
public sealed class WebTransferTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so a test has its own clock, root folder, log
    /// and count of running transfers.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Waits in real time (bounded) while the transfer's I/O is in flight; never moves the engine clock.</summary>
    private static void WaitDone(WebTransfer transfer) =>
        Assert.True(transfer.WhenDone.Wait(TimeSpan.FromSeconds(10)), "transfer did not finish");

    [Fact]
    public void Get_receives_status_body_headers_and_full_progress()
    {
        using var server = LoopbackServer.Start(async c =>
        {
            // Asked for below as "x-answer", so the lookup has to ignore case. The body holds an
            // é, which takes two bytes in UTF-8, so Text must really decode it.
            c.Response.Headers["X-Answer"] = "42";
            await c.Response.WriteAsync("héllo");
        });
        using var transfer = WebTransfer.Get(server.Url + "/a?b=1").Send();
        WaitDone(transfer);

        Assert.Equal(WebResultKind.Success, transfer.Result);
        Assert.Null(transfer.Error);
        Assert.Equal(200, transfer.StatusCode);
        Assert.Equal("héllo", transfer.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), transfer.Body);
        Assert.Equal("42", transfer.GetResponseHeader("x-answer"));
        Assert.Equal(1f, transfer.DownloadProgress);
        Assert.Equal("/a?b=1", server.Received.Single().PathAndQuery);
    }

    [Fact]
    public void Post_sends_body_and_headers_and_reuses_one_pooled_connection()
    {
        using var server = LoopbackServer.Start(c => c.Response.WriteAsync("ok"));
        // Each transfer ends before the next is sent, so one connection can serve all three. The
        // single ConnectionId at the end shows that it went back to the pool each time.
        for (var i = 0; i < 3; i++)
        {
            using var transfer = WebTransfer.Post(server.Url, Encoding.UTF8.GetBytes("{\"n\":" + i + "}"), "application/json");
            transfer.SetRequestHeader("X-Trace", "t" + i);
            WaitDone(transfer.Send());
            Assert.Equal(200, transfer.StatusCode);
        }

        var received = server.Received;
        Assert.All(received, r => Assert.Equal("POST", r.Method));
        Assert.Equal(["{\"n\":0}", "{\"n\":1}", "{\"n\":2}"], received.Select(r => r.BodyText));
        Assert.Equal("application/json", received[0].Headers["Content-Type"]);
        Assert.Equal("t2", received[2].Headers["X-Trace"]);
        Assert.Single(received.Select(r => r.ConnectionId).Distinct());
    }

    [Fact]
    public void Head_reports_status_and_length_without_body()
    {
        using var server = LoopbackServer.Start(c =>
        {
            // Announces 1234 bytes that never come, as is right for HEAD. The transfer must end
            // without waiting for them and leave Body null.
            c.Response.ContentLength = 1234;
            return Task.CompletedTask;
        });
        using var transfer = WebTransfer.Head(server.Url).Send();
        WaitDone(transfer);

        Assert.Equal(WebResultKind.Success, transfer.Result);
        Assert.Equal("1234", transfer.GetResponseHeader("Content-Length"));
        Assert.Null(transfer.Body);
        Assert.Equal("HEAD", server.Received.Single().Method);
    }

    [Theory]
    [InlineData(404, WebResultKind.HttpError)]
    [InlineData(500, WebResultKind.HttpError)]
    [InlineData(204, WebResultKind.Success)]
    [InlineData(201, WebResultKind.Success)]
    public void Status_decides_between_success_and_http_error(int status, WebResultKind expected)
    {
        using var server = LoopbackServer.Start(c =>
        {
            c.Response.StatusCode = status;
            // A 204 response may not carry a body, and the server would throw on an attempt to
            // write one.
            return status == 204 ? Task.CompletedTask : c.Response.WriteAsync("page");
        });
        using var transfer = WebTransfer.Get(server.Url).Send();
        WaitDone(transfer);

        Assert.Equal(expected, transfer.Result);
        Assert.Equal(status, transfer.StatusCode);
        if (expected == WebResultKind.HttpError)
            Assert.Contains(status.ToString(), transfer.Error);
        else
            Assert.Null(transfer.Error);
    }

    [Fact]
    public void Time_out_runs_on_the_engine_clock_and_cancels_the_exchange()
    {
        using var aborted = new ManualResetEventSlim();
        using var server = LoopbackServer.Start(async c =>
        {
            // RequestAborted fires when the client drops the connection, which proves that the
            // time-out ends the exchange itself and not just the waiting. The empty continuation
            // below swallows the cancellation, so the handler ends quietly.
            c.RequestAborted.Register(aborted.Set);
            await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { });
        });
        using var transfer = new WebTransfer("GET", server.Url) { TimeoutSeconds = 15 }.Send();
        // The request must have reached the server before the clock moves, or the test would not
        // show that a running exchange is cut off.
        server.WaitForRequests(1);

        _host.Time.Advance(TimeSpan.FromSeconds(14.9));
        Assert.False(transfer.IsDone);
        // Brings the clock to exactly 15 seconds, which already counts as timed out. IsDone is
        // read without waiting, so the transfer must end within Advance.
        _host.Time.Advance(TimeSpan.FromSeconds(0.1));

        Assert.True(transfer.IsDone);
        Assert.Equal(WebResultKind.NetworkError, transfer.Result);
        Assert.Equal("Request timeout", transfer.Error);
        // No response had come, so there is no status to report, unlike a body that breaks off
        // after its headers.
        Assert.Equal(0, transfer.StatusCode);
        Assert.True(aborted.Wait(30_000), "the server never saw the connection drop");
    }

    [Fact]
    public void Stall_time_out_counts_from_the_last_byte_received()
    {
        // The server sends one piece each time the test lets it, then holds the connection open.
        var pieces = new SemaphoreSlim(0);
        using var server = LoopbackServer.Start(async c =>
        {
            c.Response.ContentLength = 3000;
            for (var i = 0; i < 3; i++)
            {
                await pieces.WaitAsync(c.RequestAborted);
                await c.Response.Body.WriteAsync(new byte[1000], c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
            }
        });
        using var transfer = new WebTransfer("GET", server.Url) { TimeoutSeconds = 3600, StallTimeoutSeconds = 30 }.Send();
        pieces.Release();
        // The piece must be taken in before the clock moves, or its arrival would be counted from
        // a later moment.
        WaitForBytes(transfer, 1000);

        _host.Time.Advance(TimeSpan.FromSeconds(20));
        pieces.Release();
        WaitForBytes(transfer, 2000);
        // The clock now stands at 49.9 seconds, but the last piece came at 20, so only 29.9 are
        // quiet. Counting from the start or from the first piece would have ended the transfer at
        // 30.
        _host.Time.Advance(TimeSpan.FromSeconds(29.9));
        Assert.False(transfer.IsDone);
        _host.Time.Advance(TimeSpan.FromSeconds(0.1));

        Assert.True(transfer.IsDone);
        Assert.Equal((WebResultKind.NetworkError, "Request timeout"), (transfer.Result, transfer.Error));
    }

    /// <summary>
    /// The floor is 100 bytes a second over a window of 10 seconds, so 1000 bytes. A rate of 50
    /// gives 500 and 99 gives 990, and both stall at second 10; a rate of 100 gives exactly 1000
    /// and passes.
    /// </summary>
    [Theory]
    [InlineData(50, 10)]
    [InlineData(99, 10)]
    [InlineData(100, null)]
    [InlineData(250, null)]
    public void A_body_slower_than_the_floor_over_a_stall_window_stalls(int bytesPerSecond, int? stallsAtSecond)
    {
        // One piece per second of engine time, each let through by the test: a trickle that never goes quiet.
        var pieces = new SemaphoreSlim(0);
        using var server = LoopbackServer.Start(async c =>
        {
            c.Response.ContentLength = 1_000_000;
            while (true)
            {
                await pieces.WaitAsync(c.RequestAborted);
                await c.Response.Body.WriteAsync(new byte[bytesPerSecond], c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
            }
        });
        using var transfer = new WebTransfer("GET", server.Url) { TimeoutSeconds = 3600, StallTimeoutSeconds = 10, MinBytesPerSecond = 100 }.Send();
        var second = 0;
        // Stops at 25 seconds, long enough for two full windows, for the rates that must not
        // stall; these transfers are then still pending.
        while (!transfer.IsDone && second < 25)
        {
            pieces.Release();
            // The second is raised before the product is taken, so the first round waits for one
            // full piece and each round for the sum so far.
            WaitForBytes(transfer, ++second * bytesPerSecond);
            _host.Time.Advance(TimeSpan.FromSeconds(1));
        }

        Assert.Equal(stallsAtSecond ?? 25, second);
        Assert.Equal(stallsAtSecond is null ? (WebResultKind.Pending, null) : (WebResultKind.NetworkError, "Request timeout"), (transfer.Result, transfer.Error));
    }

    [Fact]
    public void A_body_that_breaks_off_keeps_the_status_of_its_response()
    {
        using var server = LoopbackServer.Start(async c =>
        {
            c.Response.StatusCode = 206;
            c.Response.ContentLength = 5000;
            // Ending short of the announced length makes the server close the connection after what was sent.
            await c.Response.Body.WriteAsync(new byte[1000]);
        });
        var path = Path.Combine(_host.Root, "broken.bin");
        using var transfer = new WebTransfer("GET", server.Url) { DownloadFilePath = path };
        transfer.SetRequestHeader("Range", "bytes=0-4999");
        WaitDone(transfer.Send());

        // The headers had arrived, so the 206 stays although the result is a network error, and
        // the 1000 bytes that came stay in the file.
        Assert.Equal((WebResultKind.NetworkError, 206), (transfer.Result, transfer.StatusCode));
        Assert.Equal(1000, new FileInfo(path).Length);
    }

    /// <summary>Waits in real time (bounded) until the transfer has taken in this many body bytes.</summary>
    private static void WaitForBytes(WebTransfer transfer, long count)
    {
        // Milliseconds of real time, so ten seconds. The check sits inside the loop, so missing
        // bytes fail the test with a count and do not hang it.
        var deadline = Environment.TickCount64 + 10_000;
        while (transfer.DownloadedBytes < count)
        {
            Assert.True(Environment.TickCount64 < deadline, $"only {transfer.DownloadedBytes} of {count} bytes came");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Abort_ends_a_running_transfer_once_and_a_late_answer_changes_nothing()
    {
        var release = new TaskCompletionSource();
        using var server = LoopbackServer.Start(async c =>
        {
            await release.Task;
            await c.Response.WriteAsync("late");
        });
        var transfer = WebTransfer.Get(server.Url).Send();
        server.WaitForRequests(1);
        transfer.Abort();
        // Let go only after the abort, so an answer that still gets through finds the transfer
        // already ended. Result, Error and Body must not change because of it.
        release.SetResult();
        WaitDone(transfer);

        Assert.Equal(WebResultKind.Aborted, transfer.Result);
        Assert.Equal("Request aborted", transfer.Error);
        Assert.Null(transfer.Body);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Body_over_the_cap_fails_whether_or_not_its_length_is_announced(bool announce)
    {
        using var server = LoopbackServer.Start(async c =>
        {
            // With a length the excess of one byte is known from the headers; without one it shows
            // only when byte 1001 arrives. Both ways must give the same result and message, and no
            // part of the body.
            if (announce)
                c.Response.ContentLength = 1001;
            await c.Response.Body.WriteAsync(new byte[1001]);
        });
        using var transfer = new WebTransfer("GET", server.Url) { MaxBodyBytes = 1000 }.Send();
        WaitDone(transfer);

        Assert.Equal(WebResultKind.BodyError, transfer.Result);
        Assert.Equal("Response body exceeds 1000 bytes", transfer.Error);
        Assert.Equal(200, transfer.StatusCode);
        Assert.Null(transfer.Body);
    }

    /// <summary>
    /// The limit for a file covers what it already holds: with 400 bytes held and a limit of 1000,
    /// at most 600 more may come. The server's pieces of 700 bytes do not fit into either amount
    /// evenly, so the limit falls inside a piece.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(true, 400)]
    public void Endless_body_stops_at_its_limit_in_memory_and_in_files(bool toFile, int held)
    {
        // Chunked without end: only the limit stops it.
        using var server = LoopbackServer.Start(async c =>
        {
            c.Response.StatusCode = held > 0 ? 206 : 200;
            // Ends after 70 MB at the latest, so a limit that does not work fails the test and
            // does not run on forever.
            for (var i = 0; i < 100_000 && !c.RequestAborted.IsCancellationRequested; i++)
                await c.Response.Body.WriteAsync(new byte[700], c.RequestAborted);
        });
        var path = Path.Combine(_host.Root, "endless.bin");
        // Written in the memory case too, where it stays empty, so that the length check at the
        // end has a file to look at.
        File.WriteAllBytes(path, new byte[held]);
        using var transfer = toFile
            ? new WebTransfer("GET", server.Url) { DownloadFilePath = path, MaxFileLength = 1000 }
            : new WebTransfer("GET", server.Url) { MaxBodyBytes = 1000 };
        if (held > 0)
            transfer.SetRequestHeader("Range", "bytes=400-");
        WaitDone(transfer.Send());

        Assert.Equal(WebResultKind.BodyError, transfer.Result);
        Assert.Equal(toFile ? "Download file would exceed 1000 bytes" : "Response body exceeds 1000 bytes", transfer.Error);
        Assert.InRange(transfer.DownloadedBytes, 0, 1000 - held);
        Assert.InRange(new FileInfo(path).Length, held, 1000);
    }

    [Fact]
    public void A_file_body_announced_longer_than_the_limit_leaves_the_file_untouched()
    {
        using var server = LoopbackServer.Start(c =>
        {
            c.Response.ContentLength = 1001;
            return c.Response.Body.WriteAsync(new byte[1001]).AsTask();
        });
        var path = Path.Combine(_host.Root, "kept.bin");
        File.WriteAllText(path, "earlier");
        using var transfer = new WebTransfer("GET", server.Url) { DownloadFilePath = path, MaxFileLength = 1000 };
        WaitDone(transfer.Send());

        // Without a Range header a good answer would replace the file. The announced 1001 bytes
        // are over the limit, so the transfer must give up before it touches the old content.
        Assert.Equal(WebResultKind.BodyError, transfer.Result);
        Assert.Equal("earlier", File.ReadAllText(path));
    }

    [Fact]
    public void Body_at_the_cap_is_kept()
    {
        // Exactly as long as the cap, so the cap is inclusive; one byte more is the failing case
        // of the tests above.
        using var server = LoopbackServer.Start(c => c.Response.Body.WriteAsync(new byte[1000]).AsTask());
        using var transfer = new WebTransfer("GET", server.Url) { MaxBodyBytes = 1000 }.Send();
        WaitDone(transfer);

        Assert.Equal(WebResultKind.Success, transfer.Result);
        Assert.Equal(1000, transfer.Body!.Length);
    }

    [Fact]
    public void Concurrent_transfers_keep_their_own_body_caps()
    {
        // Both requests are answered only once both have arrived, so the two bodies travel at the same time.
        var arrived = 0;
        var both = new TaskCompletionSource();
        using var server = LoopbackServer.Start(async c =>
        {
            if (Interlocked.Increment(ref arrived) == 2)
                both.SetResult();
            // Bounded, so if the second request never arrives the handler fails after ten seconds
            // and does not hold the first one forever.
            await both.Task.WaitAsync(TimeSpan.FromSeconds(10));
            await c.Response.Body.WriteAsync(new byte[1500]);
        });
        using var capped = new WebTransfer("GET", server.Url) { MaxBodyBytes = 1000 }.Send();
        using var roomy = WebTransfer.Get(server.Url).Send();
        WaitDone(capped);
        WaitDone(roomy);

        Assert.Equal(WebResultKind.BodyError, capped.Result);
        Assert.Equal("Response body exceeds 1000 bytes", capped.Error);
        Assert.Equal(WebResultKind.Success, roomy.Result);
        Assert.Equal(1500, roomy.Body!.Length);
        // The second transfer sets no cap and must show the default of 16 MiB, so the 1000 of its
        // neighbour has not become a shared setting.
        Assert.Equal(16L * 1024 * 1024, roomy.MaxBodyBytes);
    }

    [Fact]
    public void File_target_replaces_without_range_appends_with_range_and_ignores_failed_bodies()
    {
        using var server = LoopbackServer.Start(async c =>
        {
            var range = c.Request.Headers.Range.ToString();
            if (c.Request.Path == "/missing")
            {
                c.Response.StatusCode = 404;
                await c.Response.WriteAsync("not here");
                return;
            }
            c.Response.StatusCode = range.Length > 0 ? 206 : 200;
            await c.Response.WriteAsync(range.Length > 0 ? "tail" : "whole");
        });
        // The folder "down" does not exist yet, so the first transfer has to create it.
        var path = Path.Combine(_host.Root, "down", "file.bin");

        WaitDone(new WebTransfer("GET", server.Url) { DownloadFilePath = path }.Send());
        Assert.Equal("whole", File.ReadAllText(path));

        var ranged = new WebTransfer("GET", server.Url) { DownloadFilePath = path };
        // The file holds the five bytes of "whole", so the range starts right behind them. The 206
        // answer is appended, which gives "wholetail".
        ranged.SetRequestHeader("Range", "bytes=5-");
        WaitDone(ranged.Send());
        Assert.Equal(206, ranged.StatusCode);
        Assert.Null(ranged.Body);
        Assert.Equal("wholetail", File.ReadAllText(path));

        var failed = new WebTransfer("GET", server.Url + "/missing") { DownloadFilePath = path };
        // Asks from byte 9, the length of "wholetail". The 404 page must end up in Text and not in
        // the file, even though a file target and a range are set.
        failed.SetRequestHeader("Range", "bytes=9-");
        WaitDone(failed.Send());
        Assert.Equal(WebResultKind.HttpError, failed.Result);
        Assert.Equal("not here", failed.Text);
        Assert.Equal("wholetail", File.ReadAllText(path));

        WaitDone(new WebTransfer("GET", server.Url) { DownloadFilePath = path }.Send());
        Assert.Equal("whole", File.ReadAllText(path));
    }

    [Fact]
    public void File_target_is_replaced_when_a_range_request_is_answered_with_the_whole_body()
    {
        using var server = LoopbackServer.Start(c => c.Response.WriteAsync("the whole body"));
        var path = Path.Combine(_host.Root, "partial.bin");
        File.WriteAllText(path, "the wh");

        var resumed = new WebTransfer("GET", server.Url) { DownloadFilePath = path };
        resumed.SetRequestHeader("Range", "bytes=6-");
        // The server ignores the range and answers 200 with everything. The status must decide
        // here, not the request: appending would give "the whthe whole body".
        WaitDone(resumed.Send());

        Assert.Equal((WebResultKind.Success, 200), (resumed.Result, resumed.StatusCode));
        Assert.Equal("the whole body", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task File_target_is_left_alone_once_the_transfer_is_aborted_or_timed_out(bool timeOut)
    {
        // The body streams in small pieces without end; whatever the file holds when the transfer ends early stays.
        var piece = new byte[1000];
        using var server = LoopbackServer.Start(async c =>
        {
            for (var i = 0; i < 200_000 && !c.RequestAborted.IsCancellationRequested; i++)
            {
                await c.Response.Body.WriteAsync(piece, c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
            }
        });
        for (var run = 0; run < 10; run++)
        {
            var path = Path.Combine(_host.Root, "streamed", run + ".bin");
            using var transfer = new WebTransfer("GET", server.Url) { DownloadFilePath = path, TimeoutSeconds = 60 }.Send();
            var deadline = Environment.TickCount64 + 30_000;
            // The mark rises from 20,000 bytes in the first run to 47,000 in the tenth, so the
            // transfers are cut off at different points of the stream.
            while (transfer.DownloadedBytes < 20_000 + run * 3_000)
            {
                Assert.True(Environment.TickCount64 < deadline, "the body never came");
                Thread.Yield();
            }
            if (timeOut)
            {
                _host.Time.Advance(TimeSpan.FromSeconds(60));
                Assert.True(transfer.IsDone);
            }
            else
            {
                transfer.Abort();
            }
            // Taken as soon as the transfer has ended but before its I/O is done. The same length
            // must be found afterwards, so no piece still on its way may be written once Abort or
            // the time-out has returned.
            var lengthAtEnd = new FileInfo(path).Length;
            await transfer.WhenDone.WaitAsync(TimeSpan.FromSeconds(10));

            Assert.Equal(timeOut ? "Request timeout" : "Request aborted", transfer.Error);
            Assert.Equal(lengthAtEnd, new FileInfo(path).Length);
            using (File.Open(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                // Once the transfer is done with its I/O, the file is the caller's alone.
            }
        }
    }

    [Fact]
    public void Progress_follows_the_announced_length_while_the_body_arrives()
    {
        using var half = new ManualResetEventSlim();
        var rest = new TaskCompletionSource();
        using var server = LoopbackServer.Start(async c =>
        {
            c.Response.ContentLength = 200_000;
            await c.Response.Body.WriteAsync(new byte[100_000]);
            await c.Response.Body.FlushAsync();
            half.Set();
            await rest.Task;
            await c.Response.Body.WriteAsync(new byte[100_000]);
        });
        using var transfer = WebTransfer.Get(server.Url).Send();
        Assert.True(half.Wait(30_000));
        // The server's signal says only that the first half was sent. The client may not have read
        // it yet, so the test polls before it checks for 100,000 of 200,000, or 0.5.
        var deadline = Environment.TickCount64 + 30_000;
        while (transfer.DownloadedBytes < 100_000 && Environment.TickCount64 < deadline)
            Thread.Sleep(2);

        Assert.Equal(0.5f, transfer.DownloadProgress, 3);
        Assert.False(transfer.IsDone);
        rest.SetResult();
        WaitDone(transfer);
        Assert.Equal(1f, transfer.DownloadProgress);
        Assert.Equal(200_000, transfer.Body!.Length);
    }

    /// <summary>
    /// The two cases differ in both respects: an announced length with the body in memory, and no
    /// length with the body in a file. Without a length TotalBytes must be null in each report.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Pushed_progress_rises_while_the_body_arrives_and_ends_at_its_length(bool announce, bool toFile)
    {
        // The server holds back the rest of the body until the first piece has been reported.
        var firstReported = new TaskCompletionSource();
        using var server = LoopbackServer.Start(async c =>
        {
            if (announce)
                c.Response.ContentLength = 300_000;
            await c.Response.Body.WriteAsync(new byte[100_000]);
            await c.Response.Body.FlushAsync();
            await firstReported.Task.WaitAsync(TimeSpan.FromSeconds(10));
            await c.Response.Body.WriteAsync(new byte[200_000]);
        });
        var reports = new ConcurrentQueue<WebTransferProgress>();
        var path = Path.Combine(_host.Root, "pushed.bin");
        using var transfer = new WebTransfer("GET", server.Url) { DownloadFilePath = toFile ? path : null };
        transfer.ProgressChanged += (sender, progress) =>
        {
            // What a handler throws is logged and goes no further. A failed check here would
            // therefore show up as missing reports, and the server would wait in vain for the
            // first one.
            Assert.Same(transfer, sender);
            reports.Enqueue(progress);
            if (progress.ReceivedBytes >= 100_000)
                firstReported.TrySetResult();
        };
        WaitDone(transfer.Send());

        Assert.Equal(WebResultKind.Success, transfer.Result);
        var received = reports.Select(r => r.ReceivedBytes).ToList();
        Assert.True(received.Count >= 2, "the progress came in one piece");
        // Sorting and removing doubles must change nothing, so each report is strictly higher than
        // the one before.
        Assert.Equal(received.Order().Distinct(), received);
        Assert.Equal(300_000, received[^1]);
        Assert.All(reports, r => Assert.Equal(announce ? 300_000 : null, r.TotalBytes));
        Assert.Equal(300_000, toFile ? new FileInfo(path).Length : transfer.Body!.Length);
    }

    [Fact]
    public void A_throwing_progress_handler_is_logged_once_and_the_transfer_still_succeeds()
    {
        using var server = LoopbackServer.Start(c => c.Response.Body.WriteAsync(new byte[300_000]).AsTask());
        var calls = 0;
        using var transfer = WebTransfer.Get(server.Url);
        transfer.ProgressChanged += (_, _) =>
        {
            Interlocked.Increment(ref calls);
            throw new InvalidOperationException("display gone");
        };
        WaitDone(transfer.Send());

        Assert.Equal(WebResultKind.Success, transfer.Result);
        Assert.Equal(300_000, transfer.Body!.Length);
        // The handler throws at each call and is still called again, yet only one error line may
        // be logged for the transfer.
        Assert.True(calls > 1, "the handler was not called for every piece");
        var logged = Assert.Single(_host.Log.Messages(GameShell.Engine.Logging.LogSeverity.Error));
        Assert.StartsWith($"A progress handler of the transfer of {server.Url} failed: System.InvalidOperationException: display gone", logged);
    }

    [Fact]
    public async Task Waiting_on_one_transfer_does_not_wait_for_another_of_the_same_host()
    {
        var release = new TaskCompletionSource();
        using var server = LoopbackServer.Start(async c =>
        {
            if (c.Request.Path == "/slow")
                await release.Task;
            await c.Response.WriteAsync(c.Request.Path);
        });
        using var slow = WebTransfer.Get(server.Url + "/slow").Send();
        using var fast = WebTransfer.Get(server.Url + "/fast").Send();

        await fast.WhenDone.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("/fast", fast.Text);
        Assert.False(slow.IsDone);
        // The fast transfer has already left the count when its WhenDone completes, so only the
        // slow one remains.
        Assert.Equal(1, _host.Host.Transfers.Count);
        var idle = _host.Host.Transfers.WhenIdle();
        Assert.False(idle.IsCompleted);

        release.SetResult();
        await idle.WaitAsync(TimeSpan.FromSeconds(10));
        // Idle may be reported only after the last transfer's own WhenDone, so code that waits for
        // idle can rely on finished results.
        Assert.True(slow.WhenDone.IsCompleted);
        Assert.Equal("/slow", slow.Text);
        Assert.Equal(0, _host.Host.Transfers.Count);
    }

    [Fact]
    public void Local_files_are_read_by_plain_path_and_file_url()
    {
        var path = Path.Combine(_host.Root, "packaged", "data.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "local 数据");

        // The same file by path and by URL must look like a good web answer, with status 200 and
        // decoded text, although no server is involved.
        foreach (var url in new[] { path, new Uri(path).AbsoluteUri })
        {
            using var transfer = WebTransfer.Get(url).Send();
            WaitDone(transfer);
            Assert.Equal(WebResultKind.Success, transfer.Result);
            Assert.Equal(200, transfer.StatusCode);
            Assert.Equal("local 数据", transfer.Text);
        }

        var copy = Path.Combine(_host.Root, "copy.txt");
        // A local source can have a file target too, and then the file is copied.
        WaitDone(new WebTransfer("GET", path) { DownloadFilePath = copy }.Send());
        Assert.Equal("local 数据", File.ReadAllText(copy));
    }

    /// <summary>
    /// A missing file and a missing folder must give the same kind of error, with no status, as no
    /// response exists.
    /// </summary>
    [Theory]
    [InlineData("missing.txt")]
    [InlineData("no/such/folder/x")]
    public void Missing_local_file_is_a_network_error_with_a_reason(string name)
    {
        using var transfer = WebTransfer.Get(Path.Combine(_host.Root, name)).Send();
        WaitDone(transfer);

        Assert.Equal(WebResultKind.NetworkError, transfer.Result);
        Assert.StartsWith("Cannot read local file: ", transfer.Error);
        Assert.Equal(0, transfer.StatusCode);
    }

    /// <summary>
    /// A bad URL does not make Get or Send throw. It ends the transfer with an error, so callers
    /// handle it like any other failure.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("")]
    public void Unsupported_urls_fail_without_trying(string url)
    {
        using var transfer = WebTransfer.Get(url).Send();
        WaitDone(transfer);

        Assert.Equal(WebResultKind.NetworkError, transfer.Result);
        Assert.StartsWith("Unsupported URL", transfer.Error);
    }

    [Fact]
    public void Refused_connection_is_a_network_error()
    {
        using var transfer = WebTransfer.Get(LoopbackServer.DeadUrl()).Send();
        WaitDone(transfer);

        Assert.Equal(WebResultKind.NetworkError, transfer.Result);
        // The text of the reason depends on the platform, so the test asks only that there is one.
        Assert.False(string.IsNullOrEmpty(transfer.Error));
    }

    [Fact]
    public void A_routine_waiting_on_the_transfer_resumes_on_the_first_frame_after_it_ends()
    {
        var release = new TaskCompletionSource();
        using var server = LoopbackServer.Start(async c =>
        {
            await release.Task;
            await c.Response.WriteAsync("done");
        });
        string? seen = null;
        var transfer = WebTransfer.Get(server.Url);
        _host.Add<Runner>().StartRoutine(Wait());

        // No frame has run yet, so the request can arrive only if StartRoutine runs the routine up
        // to its first yield at once.
        server.WaitForRequests(1);
        _host.Frames(3);
        Assert.Null(seen);
        release.SetResult();
        WaitDone(transfer);
        // A single frame must be enough, because the transfer has ended before it begins.
        _host.Frame();
        Assert.Equal("done", seen);

        IEnumerator Wait()
        {
            using var running = transfer.Send();
            yield return running.UntilDone();
            seen = running.Text;
        }
    }

    [Fact]
    public void A_sent_transfer_cannot_be_changed_or_sent_again()
    {
        // The file does not exist, which does not matter: once sent, a transfer refuses changes
        // whether it is still running or has failed.
        using var transfer = WebTransfer.Get(Path.Combine(_host.Root, "x")).Send();

        Assert.Throws<InvalidOperationException>(() => transfer.Send());
        Assert.Throws<InvalidOperationException>(() => transfer.TimeoutSeconds = 1);
        Assert.Throws<InvalidOperationException>(() => transfer.SetRequestHeader("A", "b"));
    }

    /// <summary>
    /// A space or an empty string is no valid header name, and a line break in a value would begin
    /// a header of its own. The refusal comes from SetRequestHeader, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("X-Split", "a\r\nInjected: 1")]
    [InlineData("", "v")]
    public void Header_names_and_values_that_would_break_the_request_are_refused(string name, string value)
    {
        var transfer = WebTransfer.Get("http://127.0.0.1/");
        Assert.Throws<ArgumentException>(() => transfer.SetRequestHeader(name, value));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_held_in_memory_costs_about_its_own_length_not_twice_that(bool fromLoopback)
    {
        // 4,194,304 bytes, so the bound of one and a half times is 6,291,456. A buffer copied once
        // more into an array of the final size would allocate at least twice the length and fail.
        var data = new byte[4 << 20];
        new Random(7).NextBytes(data);
        var path = Path.Combine(_host.Root, "body.bin");
        File.WriteAllBytes(path, data);
        using var server = LoopbackServer.Start(c => Results.Bytes(data, "application/octet-stream").ExecuteAsync(c));
        // A first transfer warms the connection pool and the code paths up.
        using (var warm = WebTransfer.Get(fromLoopback ? server.Url : path).Send())
            WaitDone(warm);

        // Counts what all threads of the process allocate, the server's share included, so the
        // handler sends the existing array and the warm-up comes before this line.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        using var transfer = new WebTransfer("GET", fromLoopback ? server.Url : path) { MaxBodyBytes = data.Length }.Send();
        WaitDone(transfer);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(data, transfer.Body);
        Assert.True(allocated < data.Length * 3L / 2, "a body of " + data.Length + " bytes allocated " + allocated);
    }

    [Fact]
    public void A_transfer_never_sent_is_pending_forever()
    {
        var transfer = new WebTransfer("GET", "http://127.0.0.1/") { TimeoutSeconds = 1 };
        // Ten seconds pass with a time-out of one, and nothing happens: the time-out starts with
        // Send and not with the constructor.
        _host.Advance(10);

        Assert.False(transfer.IsDone);
        Assert.Equal(WebResultKind.Pending, transfer.Result);
        Assert.IsType<WaitWhile>(transfer.UntilDone());
        Assert.False(transfer.WhenDone.IsCompleted);
        Assert.Equal(0, _host.Host.Transfers.Count);
    }
}
