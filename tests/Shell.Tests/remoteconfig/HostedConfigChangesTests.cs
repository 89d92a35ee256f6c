/*
 * Tests the loop in which the client asks a change feed for news, fetches and activates a new
 * version, and tells its listeners. Running brings a client to version v1 and records each notice
 * in _told; a test then scripts the feed's answers, calls WatchChanges and moves the engine clock
 * through the waits. Requests are counted on the server and failures are read from the warnings in
 * the log. Server answers arrive in real time, so tests pump frames until an expected count is
 * reached before they move the clock on.
 */
using Game.Hotfix;
using System.Globalization;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using RemoteConfig;
using RemoteConfig.Hosted;

namespace Shell.Tests.remoteconfig;

/// <summary>The hosted remote-config client's change feed against a scripted service on loopback, the engine clock driven by hand.</summary>
[Collection(ProcessWide.Name)]
public sealed class HostedConfigChangesTests : IDisposable
{
    private const string FetchPath = "/remote-config/fetch";
    private const string ChangesPath = "/remote-config/changes";

    private readonly FaultyTransfers _faults = new();
    private readonly ShellTestHost _host;
    private readonly ScriptedServer _server = new();
    private readonly List<(RemoteConfigChange Change, bool OnMainThread, long Rate)> _told = [];

    public HostedConfigChangesTests()
    {
        // The context gets its transfers through _faults, so a test can make a single post throw
        // before it reaches the server.
        _host = new ShellTestHost(context: h => new ShellContext(h) { Transfers = _faults.Over(h) });
        _host.WriteResource("shellsettings.json", "{\"HostedConfigUrl\":\"" + _server.Url + FetchPath + "\",\"HostedConfigChangesUrl\":\"" + _server.Url + ChangesPath + "\"}");
        // Version v1 holds "gone", which the v2 answer of the change test leaves out, so that a
        // removed key is covered too.
        _server[FetchPath] = (200, "{\"state\":\"updated\",\"version\":\"v1\",\"entries\":{\"rate\":\"12\",\"label\":\"拼图\",\"gone\":\"x\"}}");
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private static HostedConfigClient Client => HostedConfigClient.DefaultInstance;

    private string ActivatedFile => _host.Host.Paths.PersistentDataFolder + "/" + HostedConfigClient.ACTIVATED_FILE_NAME;

    private IReadOnlyList<string> Warnings => _host.Log.Messages(LogSeverity.Warning);

    /// <summary>
    /// Counts only feed requests, because the server's list also holds the fetches.
    /// </summary>
    private int Asked => _server.Received.Count(r => r.PathAndQuery == ChangesPath);

    /// <summary>Waits (real time, bounded) for a task that ends by itself; the frame loop is not needed for it.</summary>
    private static T Finish<T>(T task) where T : Task
    {
        Assert.True(task.Wait(TimeSpan.FromSeconds(5)), "The task did not end.");
        return task;
    }

    private static bool Activated(HostedConfigClient client) => Finish(client.ActivateAsync()).GetAwaiter().GetResult();

    /// <summary>The client with defaults, v1 fetched and activated, listening for changes.</summary>
    private HostedConfigClient Running()
    {
        // The order matters: v1 is fetched and activated and a frame is run before the handler is
        // added, so the first activation leaves nothing in _told. Settings must be written before
        // this call, since the client is first used here.
        var client = Client;
        client.SetDefaultsAsync(new Dictionary<string, object> { ["rate"] = 7, ["on"] = true });
        Assert.True(client.FetchAsync(TimeSpan.Zero).Wait(TimeSpan.FromSeconds(30)));
        Assert.True(client.ActivateAsync().Wait(TimeSpan.FromSeconds(30)));
        _host.Frame();
        // The rate is read inside the handler, which shows whether the new values are already in
        // force when the listener is told.
        client.ValuesChanged += change =>
            _told.Add((change, _host.Host.MainThread.IsMainThread, client.GetValue("rate").LongValue));
        return client;
    }

    [Fact]
    public void A_change_is_fetched_and_activated_then_told_on_the_main_thread_with_exactly_the_keys_it_changed()
    {
        var client = Running();
        _server[ChangesPath] = (200, "{\"state\":\"changed\",\"version\":\"v2\"}");
        // Against v1 this changes rate, adds "new", drops "gone" and keeps label. The expected
        // keys are therefore gone, new and rate, without label and without "on", which only the
        // defaults hold.
        _server[FetchPath] = (200, "{\"state\":\"updated\",\"version\":\"v2\",\"entries\":{\"rate\":\"15\",\"label\":\"拼图\",\"new\":\"1\"}}");

        client.WatchChanges();
        _host.PumpUntil(() => _told.Count > 0);

        var (change, onMainThread, rateWhenTold) = Assert.Single(_told);
        Assert.Equal(["gone", "new", "rate"], change.Keys);
        Assert.True(onMainThread);
        Assert.Equal(15L, rateWhenTold);
        // Both the feed request and the fetch that follows it name v1, the version in force until
        // v2 is activated.
        Assert.Equal("{\"knownVersion\":\"v1\",\"waitSeconds\":60.0}", _server.Received.First(r => r.PathAndQuery == ChangesPath).BodyText);
        Assert.EndsWith(",\"knownVersion\":\"v1\"}", _server.Received.Last(r => r.PathAndQuery == FetchPath).BodyText);

        // The next request names the new version, a second after the last began.
        _server.HoldAnswers = true;
        _host.Advance(TimeSpan.FromSeconds(1));
        _server.WaitForRequests(_server.Received.Count + 1);
        Assert.Equal("{\"knownVersion\":\"v2\",\"waitSeconds\":60.0}", _server.Received[^1].BodyText);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void An_unchanged_answer_asks_again_a_second_after_the_last_request_began_and_tells_nothing()
    {
        var client = Running();
        _server[ChangesPath] = (200, "{\"state\":\"unchanged\",\"version\":\"v1\"}");

        client.WatchChanges();
        // Two requests in all: the fetch of v1 made by Running and the first one to the feed.
        _server.WaitForRequests(2);
        // At 0.9 s nothing may be asked, and the frames give an early request the chance to show
        // itself. The next 0.1 s completes the second and brings the request.
        _host.Advance(TimeSpan.FromSeconds(0.9));
        _host.Frames(3);
        Assert.Equal(1, Asked);
        _host.Advance(TimeSpan.FromSeconds(0.1));
        _host.PumpUntil(() => Asked == 2);

        Assert.Empty(_told);
        Assert.Empty(Warnings);
        // The only fetch is the one for v1; an unchanged answer must not cause another.
        Assert.Single(_server.Received, r => r.PathAndQuery == FetchPath);
    }

    /// <summary>
    /// Each row gives status, body, header names and values in turn, the logged reason and the
    /// expected waits in seconds. Waits double from 1 to 32 and then stay at 60, since 64 would
    /// pass the limit. For 503 and 429 the longer of that wait and Retry-After counts: 45 wins over
    /// 1 to 32, then 60 wins over 45, and 600 is cut to 60. A 500 ignores the header. An
    /// "unchanged" answer naming v0 is a failure because the client holds v1.
    /// </summary>
    public static TheoryData<int, string, string[], string, string> Failures => new()
    {
        { 500, "", [], "HTTP/1.1 500 Internal Server Error", "1,2,4,8,16,32,60,60" },
        { 0, "", [], "An error occurred while sending the request.", "1,2,4,8,16,32,60,60" },
        { 503, "", ["Retry-After", "45"], "HTTP/1.1 503 Service Unavailable", "45,45,45,45,45,45,60,60" },
        { 429, "", ["Retry-After", "45"], "HTTP/1.1 429 Too Many Requests", "45,45,45,45,45,45,60,60" },
        // The date form counts from the answer's own Date, not from the device's clock.
        { 503, "", ["Retry-After", "Tue, 01 Jul 2025 10:00:45 GMT", "Date", "Tue, 01 Jul 2025 10:00:00 GMT"], "HTTP/1.1 503 Service Unavailable", "45,45,45,45,45,45,60,60" },
        { 503, "", ["Retry-After", "600"], "HTTP/1.1 503 Service Unavailable", "60,60,60" },
        { 500, "", ["Retry-After", "45"], "HTTP/1.1 500 Internal Server Error", "1,2,4" },
        { 200, "{\"state\":\"later\"}", [], "the answer is no change-feed answer (state 'later', version '')", "1,2,4,8,16,32,60,60" },
        { 200, "{\"state\":\"unchanged\",\"version\":\"v0\"}", [], "the answer is no change-feed answer (state 'unchanged', version 'v0')", "1,2,4,8,16,32,60,60" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_feed_is_asked_again_after_doubling_waits_on_the_engine_clock_and_the_values_in_force_stay(
        int status, string body, string[] headers, string reason, string waits)
    {
        var client = Running();
        _server[ChangesPath] = (status, body);
        // Headers come as a flat list, the name at an even index and its value right after it.
        for (var i = 0; i < headers.Length; i += 2)
            _server.SetHeader(ChangesPath, headers[i], headers[i + 1]);

        client.WatchChanges();
        var expected = waits.Split(',').Select(w => double.Parse(w, CultureInfo.InvariantCulture)).ToList();
        for (var failure = 1; failure <= expected.Count; failure++)
        {
            // Each round logs one warning, so the warning count is also the number of the failure
            // and of the requests made so far.
            _host.PumpUntil(() => Warnings.Count == failure);
            var warning = Warnings[^1];
            Assert.StartsWith("HostedConfigClient,WatchChanges,the change feed failed: " + reason, warning);
            Assert.EndsWith($"; asking again in {expected[failure - 1].ToString(CultureInfo.InvariantCulture)} s", warning);
            Assert.Equal(failure, Asked);

            // Stops half a second short of the wait, then goes the rest of the way. For a wait of
            // 8 s nothing may be asked at 7.5 s, and the next request must come at 8 s.
            _host.Advance(TimeSpan.FromSeconds(expected[failure - 1] - 0.5));
            _host.Frames(3);
            Assert.Equal(failure, Asked);
            _host.Advance(TimeSpan.FromSeconds(0.5));
            _host.PumpUntil(() => Asked == failure + 1);
        }

        Assert.Empty(_told);
        // Failed rounds leave the activated v1 values untouched.
        Assert.Equal((12L, "拼图"), (client.GetValue("rate").LongValue, client.GetValue("label").StringValue));
    }

    [Fact]
    public void After_a_failure_a_round_that_goes_well_starts_the_waits_from_the_first_again()
    {
        var client = Running();
        _server[ChangesPath] = (500, "");
        client.WatchChanges();
        _host.PumpUntil(() => Warnings.Count == 1);
        _host.Advance(TimeSpan.FromSeconds(1));
        _host.PumpUntil(() => Warnings.Count == 2);
        Assert.EndsWith("asking again in 2 s", Warnings[^1]);

        // The second failure set a wait of 2 s, so this answer meets the third request.
        _server[ChangesPath] = (200, "{\"state\":\"unchanged\",\"version\":\"v1\"}");
        _host.Advance(TimeSpan.FromSeconds(2));
        _host.PumpUntil(() => Asked == 3);
        // Failure is scripted again only once the third request has arrived; any earlier and that
        // round would fail as well.
        _server[ChangesPath] = (500, "");
        _host.Advance(TimeSpan.FromSeconds(1));
        _host.PumpUntil(() => Warnings.Count == 3);
        // Without the good round in between, this third failure would have given a wait of 4 s.
        Assert.EndsWith("asking again in 1 s", Warnings[^1]);
    }

    [Fact]
    public void An_unexpected_fault_in_a_round_is_a_failed_round_and_the_feed_asks_again_after_its_wait()
    {
        var client = Running();
        _server[ChangesPath] = (200, "{\"state\":\"unchanged\",\"version\":\"v1\"}");
        // The fault strikes once, inside the post, so the first round fails without the server
        // seeing a request and the second goes through.
        _faults.ThrowAtNextPost(ChangesPath);

        client.WatchChanges();
        _host.PumpUntil(() => Warnings.Count == 1);
        Assert.Equal("HostedConfigClient,WatchChanges,the change feed failed: InvalidOperationException: a scripted fault; asking again in 1 s", Warnings[0]);
        _host.Frames(3);
        // Still zero after the warning: the failed round never reached the server, and the frames
        // alone do not bring the next one forward.
        Assert.Equal(0, Asked);

        _host.Advance(TimeSpan.FromSeconds(1));
        _host.PumpUntil(() => Asked == 1);
        Assert.Single(Warnings);
    }

    [Fact]
    public void A_client_whose_host_ended_activates_nothing_saves_nothing_and_tells_nothing()
    {
        var client = Running();
        _server[FetchPath] = (200, "{\"state\":\"updated\",\"version\":\"v2\",\"entries\":{\"rate\":\"15\"}}");
        // Version v2 is now fetched but not activated, so the disposed client has something it
        // could wrongly put in force.
        Finish(client.FetchAsync(TimeSpan.Zero));
        var saved = File.ReadAllText(ActivatedFile);

        client.Dispose();
        var activated = Activated(client);
        _host.Frames(3);

        // Activation after disposal ends normally with false instead of throwing, and the values
        // of v1 can still be read.
        Assert.False(activated);
        Assert.Equal(saved, File.ReadAllText(ActivatedFile));
        Assert.Equal(12L, client.GetValue("rate").LongValue);
        Assert.Empty(_told);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_change_whose_values_cannot_be_fetched_keeps_the_values_in_force_and_is_asked_again_later()
    {
        var client = Running();
        _server[ChangesPath] = (200, "{\"state\":\"changed\",\"version\":\"v2\"}");
        // Scripted after Running, so v1 is in force and only the fetch of v2 fails.
        _server[FetchPath] = (500, "");

        client.WatchChanges();
        // One failed round gives two warnings, first from the fetch and then from the feed, which
        // adds the wait.
        _host.PumpUntil(() => Warnings.Count == 2);

        Assert.Equal(["HostedConfigClient,FetchAsync,fetch failed: HTTP/1.1 500 Internal Server Error",
            "HostedConfigClient,WatchChanges,the change feed failed: the values of the new version could not be fetched; asking again in 1 s"], Warnings);
        Assert.Empty(_told);
        Assert.Equal(12L, client.GetValue("rate").LongValue);
    }

    [Fact]
    public void The_feed_ends_with_its_host_its_request_aborted_and_nothing_logged()
    {
        var client = Running();
        // Held after Running has made its fetch, so only the feed request stays open.
        _server.HoldAnswers = true;
        _server[ChangesPath] = (200, "{\"state\":\"changed\",\"version\":\"v2\"}");
        client.WatchChanges();
        _server.WaitForRequests(2);

        _host.Restart();

        // The server notices the aborted request in its own time, so frames are run against a
        // real-time limit of 30 s and not a fixed count.
        var deadline = Environment.TickCount64 + 30_000;
        while (_server.GivenUp == 0 && Environment.TickCount64 < deadline)
            _host.Frame();
        Assert.Equal(1, _server.GivenUp);
        _server.Release();
        // Twice the longest wait of 60 s, so a feed that had outlived its host would have asked
        // again by now.
        _host.Advance(TimeSpan.FromSeconds(120));
        _host.Frames(3);
        Assert.Equal(1, Asked);
        Assert.Empty(_told);
        Assert.Empty(_host.Log.Messages(LogSeverity.Warning));
        Assert.Empty(_host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void Without_a_feed_url_nothing_is_asked()
    {
        // Rewrites the settings without the feed address while keeping the fetch address, so
        // Running still works.
        _host.WriteResource("shellsettings.json", "{\"HostedConfigUrl\":\"" + _server.Url + FetchPath + "\"}");
        var client = Running();
        client.WatchChanges();
        // Five seconds is well past the one second after which a working feed asks again.
        _host.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(0, Asked);
    }
}
