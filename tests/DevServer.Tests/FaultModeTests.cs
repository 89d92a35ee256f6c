/*
 * Starts a DevServer with fault rules given as JSON and checks with a plain HTTP client what each
 * kind of fault does to an answer: status, cut, stall, ignored range, flipped byte and extra
 * bytes. Serving sets up the server and a 100,000-byte file, and the helpers read either a
 * complete answer or one that is expected to break. Where a rule is limited to the first requests,
 * a further request must get the true file again. The last test gives unusable rules to a second
 * start, which has to refuse them.
 */
using GameShell.Tests.Support;
using System.Net;
using GameShell.DevServer;
using NetHttpClient = System.Net.Http.HttpClient;

namespace DevServer.Tests;

public sealed class FaultModeTests
{
    private static readonly NetHttpClient Raw = new();

    /// <summary>
    /// The caller owns the server and must dispose it. The file is written after the start, so the
    /// tests rely on the content folder being read when a request comes.
    /// </summary>
    private static RunningDevServer Serving(string rules, out byte[] file)
    {
        var server = new RunningDevServer(faults: rules);
        file = server.PublishContent("a.bin", DownloadHost.Bytes(100_000, seed: 3));
        return server;
    }

    private static async Task<(HttpStatusCode Status, byte[] Body)> GetAsync(string url, string? range = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await Raw.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>The body of a 200 answer.</summary>
    private static async Task<byte[]> WholeAsync(string url, string? range = null)
    {
        var (status, body) = await GetAsync(url, range);
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    /// <summary>
    /// Reads the body until it fails or ends, or until <paramref name="patience"/> has passed since the headers came
    /// (the wait for those is not counted in it, as it can take long on a loaded machine); the bytes that came and
    /// the failure, if any.
    /// </summary>
    private static async Task<(long Received, Exception? Failure)> ReadUntilBrokenAsync(string url, TimeSpan? patience = null)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Returns once the headers are in, leaving the body to be streamed; a buffered read would
        // throw on a broken body and lose the count of bytes received.
        using var response = await Raw.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
        // Replaces the 30-second timer set above, so the patience counts from here.
        cancel.CancelAfter(patience ?? TimeSpan.FromSeconds(30));
        await using var body = await response.Content.ReadAsStreamAsync(cancel.Token);
        var buffer = new byte[8192];
        long received = 0;
        try
        {
            int read;
            while ((read = await body.ReadAsync(buffer, cancel.Token)) > 0)
                received += read;
            return (received, null);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The failure is handed back instead of thrown, so a test can check both its type and
            // how much came before it.
            return (received, e);
        }
    }

    [Fact]
    public async Task A_status_answers_the_first_requests_then_the_next_rule_then_the_file()
    {
        // Rules for one path are used up in order: requests 1 and 2 get 503, request 3 gets 404
        // from the second rule, and request 4 finds no rule left and gets the file.
        using var server = Serving("""
            [{"path":"/content/a.bin","firstRequests":2,"status":503},
             {"path":"/content/a.bin","firstRequests":1,"status":404}]
            """, out var file);
        var url = server.Url + "/content/a.bin";

        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await GetAsync(url)).Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await GetAsync(url)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(url)).Status);
        Assert.Equal(file, await WholeAsync(url));
        Assert.EndsWith("ms,fault: status 503", server.LogLines[0]);
    }

    [Fact]
    public async Task A_cut_ends_the_connection_after_the_given_bytes()
    {
        using var server = Serving("""[{"path":"/content/a.bin","firstRequests":1,"cutAfterBytes":30000}]""", out var file);

        var (received, failure) = await ReadUntilBrokenAsync(server.Url + "/content/a.bin");
        // A break by the server shows as an IOException; a cancellation would mean that the
        // connection was left hanging until the time ran out.
        Assert.IsAssignableFrom<IOException>(failure);
        Assert.Equal(30000, received);
        Assert.Equal(file, await WholeAsync(server.Url + "/content/a.bin"));
    }

    [Fact]
    public async Task Ignoring_range_serves_the_whole_file()
    {
        using var server = Serving("""[{"path":"/content/a.bin","ignoreRange":true}]""", out var file);
        Assert.Equal(file, await WholeAsync(server.Url + "/content/a.bin", "bytes=1000-"));
    }

    [Fact]
    public async Task A_stall_holds_the_body_after_the_given_bytes()
    {
        using var server = Serving("""[{"path":"/content/a.bin","stallSeconds":60,"stallAfterBytes":20000}]""", out _);

        // The stall of 60 seconds far outlasts the patience of half a second, so the read ends by
        // the test's own cancellation and not by the server.
        var (received, failure) = await ReadUntilBrokenAsync(server.Url + "/content/a.bin", TimeSpan.FromMilliseconds(500));
        Assert.IsAssignableFrom<OperationCanceledException>(failure);
        // Only the upper bound is certain: on a slow machine fewer than 20,000 bytes may have come
        // within the half second.
        Assert.InRange(received, 0, 20000);
    }

    /// <summary>
    /// The offset counts within the body sent, not within the file: for the range from 40000, body
    /// byte 5000 is file byte 45000.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("bytes=40000-49999", 40000)]
    public async Task A_flipped_byte_changes_that_byte_of_the_body_and_no_other(string? range, int from)
    {
        using var server = Serving("""[{"path":"/content/a.bin","firstRequests":1,"flipByteAt":5000}]""", out var file);
        var url = server.Url + "/content/a.bin";

        var (_, body) = await GetAsync(url, range);
        // Slicing an array copies it, so the flip below leaves the original intact for the last
        // comparison.
        var expected = file[from..(range is null ? file.Length : from + 10_000)];
        // XOR with 0xFF inverts all eight bits, so the byte differs whatever its value was.
        expected[5000] ^= 0xFF;
        Assert.Equal(expected, body);
        Assert.Equal(file, await WholeAsync(url));
    }

    [Fact]
    public async Task Extra_bytes_follow_the_file_without_a_length()
    {
        using var server = Serving("""[{"path":"/content/a.bin","extraBytes":100}]""", out var file);
        using var response = await Raw.GetAsync(server.Url + "/content/a.bin", HttpCompletionOption.ResponseHeadersRead);
        // A Content-Length would let the client stop at the file's end or notice a mismatch; with
        // chunks the surplus arrives as ordinary body.
        Assert.True(response.Headers.TransferEncodingChunked);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(file, body[..file.Length]);
        Assert.Equal(Enumerable.Repeat((byte)'X', 100), body[file.Length..]);
    }

    /// <summary>
    /// Rules are counted from 1 in the messages, and one bad rule refuses the whole set even when
    /// an earlier one is good. An unknown key is refused too, so a misspelt one cannot pass
    /// unnoticed.
    /// </summary>
    [Theory]
    [InlineData("{\"path\":\"/a\"}", "not a JSON array of rules")]
    [InlineData("[{\"path\":\"/a\",\"status\":503,\"colour\":1}]", "not a JSON array of rules")]
    [InlineData("[{\"path\":\"a\",\"status\":503}]", "rule 1: path must start with '/'")]
    [InlineData("[{\"path\":\"/a\",\"status\":503},{\"path\":\"/a\"}]", "rule 2: the rule does nothing")]
    [InlineData("[{\"path\":\"/a\",\"status\":503,\"firstRequests\":0}]", "rule 1: firstRequests must be 1 or more")]
    [InlineData("[{\"path\":\"/a\",\"stallSeconds\":-1}]", "rule 1: stallSeconds must be more than 0")]
    [InlineData("", "is empty")]
    public async Task Unusable_rules_stop_the_start_with_the_reason(string rules, string reason)
    {
        // This server runs without faults and only lends its content folder and settings file, so
        // the rules file is what the second start fails on.
        using var folder = new RunningDevServer();
        var file = Path.Combine(folder.Root, "bad-faults.json");
        File.WriteAllText(file, rules);
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => DevServerApp.StartAsync(
            new DevServerOptions { ContentFolder = folder.Content, SettingsFile = folder.SettingsFile, FaultsFile = file }, TextWriter.Null));
        Assert.Contains(reason, error.Message);
    }
}
