/*
 * Runs a configuration server per test and checks its change feed, whose requests stay open until
 * the active version changes or the wait ends. Each test calls StartAsync first, which fills the
 * _server and _client that the helpers use. AskAsync and FetchAsync send one request, while
 * ProbeUntilAsync and ProbeAnswerAsync repeat one until a status or body appears, because the feed
 * takes in folder changes some time after Publish and Activate. With room for one waiter, a
 * probe's 503 tells a test that its own request is being held.
 */
using System.Security.Cryptography;
using System.Text;
using GameShell.Server;
using NetHttpClient = System.Net.Http.HttpClient;

namespace DevServer.Tests;

/// <summary>The configuration change feed of a running server, from a plain client that pins its certificate.</summary>
public sealed class ConfigChangesTests : IDisposable
{
    private RunningDevServer? _server;
    private NetHttpClient? _client;

    public void Dispose()
    {
        // Both may be null here: a test can fail before StartAsync has set them, and one test
        // clears the server itself.
        _client?.Dispose();
        _server?.Dispose();
    }

    private RunningDevServer Server => _server!;

    /// <summary>A server over a folder with version A active, once its feed has taken A in (it settles changes first).</summary>
    private async Task StartAsync(ConfigFeedLimits? limits = null)
    {
        _server = new RunningDevServer(configuration: true, feed: limits);
        var fingerprint = Server.CertificateSha256;
        // A missing certificate gives a null hash, which does not match the fingerprint. The
        // 90-second timeout lies above the 10 and 30 seconds the tests allow a held request, so
        // their own bounds trip first.
        _client = new NetHttpClient(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, _, _) => certificate?.GetCertHashString(HashAlgorithmName.SHA256) == fingerprint,
        }) { Timeout = TimeSpan.FromSeconds(90) };
        Server.Publish("A", "{\"rate\":\"12\"}");
        Server.Activate("A");
        // Zero wait seconds keep this probe from being held. Until the feed has taken A in, the
        // answer differs and the probe is sent again.
        await ProbeAnswerAsync("{\"knownVersion\":\"A\",\"waitSeconds\":0}", "{\"state\":\"unchanged\",\"version\":\"A\"}");
    }

    /// <summary>
    /// The request is under way once this is called, so a test can keep the task unawaited as its
    /// held request. RetryAfter is null when the header is absent or carries a date instead of
    /// seconds.
    /// </summary>
    private async Task<(int Status, string Body, string? RetryAfter)> AskAsync(string body, CancellationToken cancel = default)
    {
        using var response = await _client!.PostAsync(Server.ConfigUrl + "/remote-config/changes",
            new StringContent(body, Encoding.UTF8, "application/json"), cancel);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(cancel), response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString());
    }

    private async Task<(int Status, string Body)> FetchAsync(string body)
    {
        using var response = await _client!.PostAsync(Server.ConfigUrl + "/remote-config/fetch", new StringContent(body, Encoding.UTF8, "application/json"));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Asks with a version that is not active (answered at once while there is room) until the answer has
    /// <paramref name="status"/>: with a bound of one waiter, 503 tells that another request is held. Bounded, real time.
    /// </summary>
    private async Task<(int Status, string Body, string? RetryAfter)> ProbeUntilAsync(int status)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (true)
        {
            var answer = await AskAsync("{\"knownVersion\":\"probe\"}");
            if (answer.Status == status)
                return answer;
            // Checked only after the status, so a fitting answer that arrives past the deadline
            // still counts and at least one request is sent.
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException($"The probe never got {status}; last {answer}.");
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task A_held_request_is_answered_as_soon_as_the_active_version_changes()
    {
        await StartAsync(new ConfigFeedLimits { MaxWaiters = 1 });
        var held = AskAsync("{\"knownVersion\":\"A\"}");
        // Without this wait, B could become active before the request arrives, which would then be
        // answered at once and never show that a held request wakes up.
        await ProbeUntilAsync(503);
        Assert.False(held.IsCompleted);

        Server.Publish("B", "{\"rate\":\"3\"}");
        Server.Activate("B");

        Assert.Equal((200, "{\"state\":\"changed\",\"version\":\"B\"}", null), await held.WaitAsync(TimeSpan.FromSeconds(10)));
        // Only the start and end of the log fields are compared; what stands between them is left
        // open.
        Assert.Contains(Server.LogLines, l => l.Contains("POST /remote-config/changes,200,", StringComparison.Ordinal) && l.EndsWith(",knownVersion=A,state=changed,version=B", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_fetch_after_a_change_answers_the_values_the_feed_took_in_without_reading_the_version_file_again()
    {
        await StartAsync();
        Server.Publish("B", "{\"rate\":\"3\"}");
        Server.Activate("B");
        // The feed must have B in memory before the file is swapped, otherwise the fetch below
        // could rightly read the new file.
        await ProbeAnswerAsync("{\"knownVersion\":\"A\"}", "{\"state\":\"changed\",\"version\":\"B\"}");

        // Swapped in whole, with the same length and time: nothing the feed looks at moves, so only a fresh read
        // of the file would see "4".
        var version = Path.Combine(Server.Config, "versions", "B.json");
        File.WriteAllText(version + ".new", "{\"rate\":\"4\"}");
        // The time is copied before the move, so B.json never appears in the folder with a
        // different one.
        File.SetLastWriteTimeUtc(version + ".new", File.GetLastWriteTimeUtc(version));
        File.Move(version + ".new", version, overwrite: true);
        // The "3" can only come from what the feed took in, as the file now says "4". Knowing A
        // rather than B makes the answer carry entries.
        Assert.Equal((200, "{\"state\":\"updated\",\"version\":\"B\",\"entries\":{\"rate\":\"3\"}}"), await FetchAsync("{\"knownVersion\":\"A\"}"));

        // A change the feed has not taken in yet is answered all the same.
        Server.Publish("C", "{\"rate\":\"5\"}");
        Server.Activate("C");
        // Sent straight after Activate with no probe before it, so the answer must be right
        // whether or not the feed has caught up.
        Assert.Equal((200, "{\"state\":\"updated\",\"version\":\"C\",\"entries\":{\"rate\":\"5\"}}"), await FetchAsync("{\"knownVersion\":\"B\"}"));
    }

    [Theory]
    [InlineData("{\"knownVersion\":null}", "A", "{\"state\":\"changed\",\"version\":\"A\"}")]
    [InlineData("{\"knownVersion\":\"Z\",\"waitSeconds\":60}", "A", "{\"state\":\"changed\",\"version\":\"A\"}")]
    [InlineData("{\"knownVersion\":\"A\"}", null, "{\"state\":\"changed\",\"version\":null}")]
    [InlineData("{\"knownVersion\":null}", null, "{\"state\":\"unchanged\",\"version\":null}")]
    public async Task A_version_other_than_the_active_one_is_answered_at_once(string request, string? active, string answer)
    {
        // The last row names no version while none is active, so nothing differs and it ends as
        // unchanged; the 0.2-second bound keeps that wait short.
        await StartAsync(new ConfigFeedLimits { MaxWaitSeconds = 0.2 });
        Server.Activate(active);
        // Repeated because the feed may still hold A as active. In the third row, early requests
        // then get "unchanged" after at most 0.2 seconds and are asked again until the null
        // version shows.
        Assert.Equal((200, answer, null), await ProbeAnswerAsync(request, answer));
    }

    /// <summary>
    /// The waits that should rule are 1 second out of 1 and 600, then 0.5 out of 60 and 0.5. A
    /// negative wait is answered as unchanged too, not refused.
    /// </summary>
    [Theory]
    [InlineData(1, "{\"knownVersion\":\"A\",\"waitSeconds\":600}")]
    [InlineData(60, "{\"knownVersion\":\"A\",\"waitSeconds\":0.5}")]
    [InlineData(60, "{\"knownVersion\":\"A\",\"waitSeconds\":-3}")]
    public async Task Without_a_change_the_answer_is_unchanged_once_the_shorter_of_the_two_waits_is_over(double serverBound, string request)
    {
        await StartAsync(new ConfigFeedLimits { MaxWaitSeconds = serverBound });
        // Thirty seconds is below the longer wait of each row (600 or 60), so a server that waited
        // for the longer one would fail here.
        Assert.Equal((200, "{\"state\":\"unchanged\",\"version\":\"A\"}", null), await AskAsync(request).WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task Past_the_waiter_bound_the_answer_is_503_with_a_retry_after_and_a_client_that_goes_away_frees_its_place()
    {
        await StartAsync(new ConfigFeedLimits { MaxWaiters = 1, RetryAfterSeconds = 17 });
        using var leaving = new CancellationTokenSource();
        var held = AskAsync("{\"knownVersion\":\"A\"}", leaving.Token);

        Assert.Equal((503, "more than 1 change-feed requests are held; try again later", "17"), await ProbeUntilAsync(503));
        await leaving.CancelAsync();
        // Accepts subclasses as well, since HttpClient reports a cancelled request as
        // TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => held);

        // The server may notice the lost connection a little later, so 503 is tolerated until the
        // place is free; a 200 needs that place.
        Assert.Equal((200, "{\"state\":\"changed\",\"version\":\"A\"}", null), await ProbeUntilAsync(200));
    }

    [Fact]
    public async Task A_stopping_server_answers_its_held_requests_at_once()
    {
        await StartAsync(new ConfigFeedLimits { MaxWaiters = 1 });
        var held = AskAsync("{\"knownVersion\":\"A\"}");
        await ProbeUntilAsync(503);

        Server.Dispose();
        // Cleared so that the test's own Dispose does not dispose the server a second time.
        _server = null;

        // The held client gets a complete, ordinary answer instead of a broken connection, and A
        // is still the version it knows.
        Assert.Equal((200, "{\"state\":\"unchanged\",\"version\":\"A\"}", null), await held.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    // The feed sees the folder's change within its watch or its stamp check; asked again until it answers so.
    private async Task<(int Status, string Body, string? RetryAfter)> ProbeAnswerAsync(string request, string answer)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (true)
        {
            var got = await AskAsync(request);
            // At the deadline the last answer is returned instead of thrown, so a caller that
            // asserts on it shows what the server really said.
            if (got.Body == answer || Environment.TickCount64 > deadline)
                return got;
            await Task.Delay(10);
        }
    }
}
