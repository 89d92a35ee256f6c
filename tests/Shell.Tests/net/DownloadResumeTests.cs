using System.Globalization;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.net;

/// <summary>Transfers into a file that end early, trickle, or answer another range than the one asked for.</summary>
[Collection(ProcessWide.Name)]
public sealed class DownloadResumeTests : IDisposable
{
    private readonly DownloadHost _host = new();
    private readonly List<GetResponseContent> _succeeded = [];
    private readonly List<GetResponseContent> _failed = [];

    public void Dispose() => _host.Dispose();

    private string FilePath => _host.PathOf("res.bin");

    private GetRequestContent ResumableJob(string url, ulong size, ERequestRetryMode retry = ERequestRetryMode.Interval1)
    {
        var job = new GetRequestContent
        {
            Url = url,
            ContentType = EGetResponseContentType.Stream,
            RetryMode = retry,
            Size = size,
            SavePath = FilePath,
            IsBreakpointContinuation = true,
        };
        job.Success += _succeeded.Add;
        job.Failed += _failed.Add;
        return job;
    }

    private static (string Range, string IfRange)[] Asked(LoopbackServer server) =>
        [.. server.Received.Select(r => (r.Headers.GetValueOrDefault("Range") ?? "none", r.Headers.GetValueOrDefault("If-Range") ?? "none"))];

    /// <summary>The first byte a request's "bytes=N-…" Range asks for; 0 without one.</summary>
    private static int FirstAsked(HttpRequest request) =>
        request.Headers.Range.ToString() is { Length: > 0 } range
            ? int.Parse(range["bytes=".Length..range.IndexOf('-', StringComparison.Ordinal)], CultureInfo.InvariantCulture)
            : 0;

    /// <summary><paramref name="knownAbsent"/>: the caller tells the job its file is not there, so it need not look.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_transfer_cut_at_the_same_point_every_time_goes_on_from_the_bytes_the_file_holds(bool knownAbsent)
    {
        var data = DownloadHost.Bytes(5000);
        using var server = LoopbackServer.Start(async c =>
        {
            var from = FirstAsked(c.Request);
            var piece = Math.Min(1000, data.Length - from);
            c.Response.StatusCode = from == 0 ? 200 : 206;
            c.Response.Headers.ETag = "\"v1\"";
            if (from > 0)
                c.Response.Headers.ContentRange = $"bytes {from}-{data.Length - 1}/{data.Length}";
            c.Response.ContentLength = data.Length - from;
            await c.Response.Body.WriteAsync(data.AsMemory(from, piece));
            await c.Response.Body.FlushAsync();
            // Ending short of the announced length cuts the connection; first let the piece reach the file.
            for (var i = 0; i < 5000 && new FileInfo(FilePath) is var file && (!file.Exists || file.Length < from + piece); i++)
                await Task.Delay(1);
        });
        var job = ResumableJob(server.Url, (ulong)data.Length);
        job.SavePathKnownAbsent = knownAbsent;
        var running = _host.Client.StartRoutine(_host.Client.IDoGetRequest(job));
        for (var cuts = 1; cuts <= 4 && !running.IsDone; cuts++)
        {
            _host.Shell.PumpUntil(() => _failed.Count == cuts || running.IsDone);
            _host.Shell.Advance(TimeSpan.FromSeconds(1));
        }
        _host.Shell.PumpUntil(() => running.IsDone);

        Assert.Equal([("none", "none"), ("bytes=1000-4999", "\"v1\""), ("bytes=2000-4999", "\"v1\""), ("bytes=3000-4999", "\"v1\""), ("bytes=4000-4999", "\"v1\"")],
            Asked(server));
        Assert.Equal(data, File.ReadAllBytes(FilePath));
        // Whole now: the validator it kept on the way is gone.
        Assert.False(File.Exists(FilePath + PartialFile.VALIDATOR_SUFFIX));
        Assert.Single(_succeeded);
        Assert.Equal(4, _failed.Count);
    }

    [Fact]
    public void A_transfer_slower_than_the_floor_stalls_and_the_next_one_resumes_from_what_it_brought()
    {
        var data = DownloadHost.Bytes(50_000);
        var bytes = new SemaphoreSlim(0);
        var first = 0;
        using var server = LoopbackServer.Start(async c =>
        {
            if (Interlocked.Exchange(ref first, 1) == 1)
            {
                await DownloadHost.Serve(c, data);
                return;
            }
            // One byte a second of engine time: the connection never goes quiet, yet the rest would take 14 hours.
            c.Response.ContentLength = data.Length;
            c.Response.Headers.ETag = "\"v1\"";
            for (var i = 0; i < data.Length; i++)
            {
                await bytes.WaitAsync(c.RequestAborted);
                await c.Response.Body.WriteAsync(data.AsMemory(i, 1), c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
            }
        });
        var job = ResumableJob(server.Url, (ulong)data.Length);
        var running = _host.Client.StartRoutine(_host.Client.IDoGetRequest(job));
        for (var second = 1; second <= 30; second++)
        {
            Assert.Empty(_failed);
            bytes.Release();
            _host.Shell.PumpUntil(() => job.Request?.DownloadedBytes == second);
            _host.Shell.Advance(TimeSpan.FromSeconds(1));
        }

        // Thirty bytes in the thirty seconds of the stall window, far under 1 KiB a second.
        _host.Shell.PumpUntil(() => _failed.Count > 0);
        Assert.Equal((EHttpRequestResult.TimeOut, "Request timeout"), (Assert.Single(_failed).Result, _failed[0].Exception));
        Assert.Equal(data[..30], File.ReadAllBytes(FilePath));
        _host.Shell.Advance(TimeSpan.FromSeconds(1));
        _host.Shell.PumpUntil(() => running.IsDone);

        Assert.Equal([("none", "none"), ("bytes=30-49999", "\"v1\"")], Asked(server));
        Assert.Equal(data, File.ReadAllBytes(FilePath));
        Assert.Single(_succeeded);
    }

    [Fact]
    public void A_partial_file_the_host_cannot_continue_starts_over_from_byte_zero()
    {
        // A partial file of a longer version, kept without a validator: no Range of it can be met.
        var data = DownloadHost.Bytes(5000);
        using var server = LoopbackServer.Start(c =>
        {
            if (c.Request.Headers.Range.Count == 0)
                return DownloadHost.Serve(c, data);
            c.Response.StatusCode = 416;
            c.Response.Headers.ContentRange = "bytes */5000";
            return Task.CompletedTask;
        });
        File.WriteAllBytes(FilePath, DownloadHost.Bytes(5500, 7)[..5200]);
        var job = ResumableJob(server.Url, 6000);
        var running = _host.Client.StartRoutine(_host.Client.IDoGetRequest(job));
        _host.Shell.PumpUntil(() => _failed.Count == 1);
        _host.Shell.Advance(TimeSpan.FromSeconds(1));
        _host.Shell.PumpUntil(() => running.IsDone);

        Assert.Equal([("bytes=5200-5999", "none"), ("none", "none")], Asked(server));
        Assert.Equal(416L, _failed[0].ResponseCode);
        Assert.Equal(data, File.ReadAllBytes(FilePath));
        Assert.Single(_succeeded);
    }

    [Theory]
    [InlineData("bytes 0-3999/5000", 0, true)]
    [InlineData("bytes 1000-2999/5000", 1000, true)]
    [InlineData("bytes 1000-4999/3000", 1000, true)]
    [InlineData("bytes */5000", 1000, true)]
    [InlineData("", 1000, true)]
    [InlineData("bytes 0-3999/5000", 0, false)]
    [InlineData("", 1000, false)]
    public void A_206_answer_that_is_not_the_range_asked_for_fails_and_changes_nothing(string contentRange, int servedFrom, bool toFile)
    {
        var data = DownloadHost.Bytes(5000);
        var body = data[servedFrom..Math.Min(data.Length, servedFrom + 4000)];
        using var server = LoopbackServer.Start(async c =>
        {
            c.Response.StatusCode = 206;
            c.Response.Headers.ETag = "\"v1\"";
            if (contentRange.Length > 0)
                c.Response.Headers.ContentRange = contentRange;
            await c.Response.Body.WriteAsync(body);
        });
        File.WriteAllBytes(FilePath, data[..1000]);
        File.WriteAllText(FilePath + PartialFile.VALIDATOR_SUFFIX, "\"v1\"");
        var job = ResumableJob(server.Url, (ulong)data.Length, ERequestRetryMode.NotRetry);
        if (!toFile)
            (job.SavePath, job.IsBreakpointContinuation, job.FirstBytePos, job.LastBytePos) = (null, false, 1000, 4999);
        _host.Run(_host.Client.IDoGetRequest(job));

        Assert.Equal("bytes=1000-4999", server.Received.Single().Headers["Range"]);
        var failure = Assert.Single(_failed);
        Assert.Equal((EHttpRequestResult.Failed, 206L), (failure.Result, failure.ResponseCode));
        Assert.StartsWith("Content-Range", failure.Exception, StringComparison.Ordinal);
        Assert.Empty(_succeeded);
        Assert.Equal(data[..1000], File.ReadAllBytes(FilePath));
        Assert.Equal("\"v1\"", File.ReadAllText(FilePath + PartialFile.VALIDATOR_SUFFIX));
        Assert.Contains(_host.Shell.Log.Messages(LogSeverity.Warning), w => w.Contains("Content-Range", StringComparison.Ordinal));
    }
}
