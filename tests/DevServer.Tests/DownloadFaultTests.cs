/*
 * Drives the download client against a real DevServer whose fault rules break its answers, and
 * judges the result by the file left on disk. The host's shell is pumped by the test, so the
 * download advances only while the test pumps it or moves time on, and failures are collected
 * through the job's Failed event. One test resumes a partial file through cuts, error statuses and
 * ignored ranges; the other sends more bytes than the job allows.
 */
using Game.Hotfix;
using GameShell.Tests.Support;

namespace DevServer.Tests;

/// <summary>The download engine against the DevServer's content, with the fault mode breaking it on purpose.</summary>
[Collection(ProcessWide.Name)]
public sealed class DownloadFaultTests
{
    /// <summary>
    /// The number is the count of requests needed: a cut on the first leaves the second to finish,
    /// two 503 answers leave it to the third, and an ignored range needs just one, whose whole body
    /// must replace the 10,000 bytes on disk rather than follow them.
    /// </summary>
    [Theory]
    [InlineData("""[{"path":"/content/a.ab","firstRequests":1,"cutAfterBytes":30000}]""", 2)]
    [InlineData("""[{"path":"/content/a.ab","firstRequests":2,"status":503}]""", 3)]
    [InlineData("""[{"path":"/content/a.ab","ignoreRange":true}]""", 1)]
    public void A_resumed_download_ends_with_the_source_s_bytes_whatever_the_server_does(string rules, int requests)
    {
        using var server = new RunningDevServer(faults: rules);
        var data = server.PublishContent("a.ab", DownloadHost.Bytes(100_000));
        using var host = new DownloadHost();
        var path = host.PathOf("a.ab");
        File.WriteAllBytes(path, data[..10_000]);
        var failures = new List<GetResponseContent>();
        var job = new GetRequestContent
        {
            Url = server.Url + "/content/a.ab",
            SavePath = path,
            Size = (ulong)data.Length,
            IsBreakpointContinuation = true,
            RetryMode = ERequestRetryMode.Interval1,
        };
        job.Failed += failures.Add;
        var running = host.Client.StartRoutine(host.Client.IDoGetRequest(job));
        // Runs once per expected failure, so requests - 1 times and not at all for a single
        // request. Each failure must have been reported before time moves on, as the retry waits
        // for that second.
        for (var i = 1; i < requests; i++)
        {
            host.Shell.PumpUntil(() => failures.Count == i);
            host.Shell.Advance(TimeSpan.FromSeconds(1));
        }
        host.Shell.PumpUntil(() => running.IsDone);

        Assert.Equal(DownloadHost.Digest(data), DownloadHost.FileDigest(path));
        // The server logs one line per request, so this also catches a needless extra try.
        Assert.Equal(requests, server.LogLines.Length);
    }

    /// <summary>
    /// The server sends 20,000 + 5000 bytes against a maximum of 20,000. Retries are off, so
    /// exactly one failure is expected.
    /// </summary>
    [Fact]
    public void Extra_bytes_past_the_job_s_maximum_fail_the_job_and_leave_the_file_empty()
    {
        using var server = new RunningDevServer(faults: """[{"path":"/content/a.ab","extraBytes":5000}]""");
        var data = server.PublishContent("a.ab", DownloadHost.Bytes(20_000));
        using var host = new DownloadHost();
        var path = host.PathOf("a.ab");
        var failures = new List<GetResponseContent>();
        var job = new GetRequestContent
        {
            Url = server.Url + "/content/a.ab",
            SavePath = path,
            Size = (ulong)data.Length,
            MaxBytes = (ulong)data.Length,
            RetryMode = ERequestRetryMode.NotRetry,
        };
        job.Failed += failures.Add;
        host.Run(host.Client.IDoGetRequest(job));

        Assert.Equal("Download file would exceed 20000 bytes", Assert.Single(failures).Exception);
        // Length throws for a file that does not exist, so this requires the file to remain, with
        // nothing in it.
        Assert.Equal(0, new FileInfo(path).Length);
    }
}
