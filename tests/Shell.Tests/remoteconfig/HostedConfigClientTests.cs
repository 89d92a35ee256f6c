/*
 * Drives HostedConfigClient over real HTTP against a scripted loopback server and checks how
 * defaults, fetched values and activated values reach the reader. The constructor writes the URL
 * setting and a usable "v1" answer; a test may replace either before it takes the client and
 * fetches. A fetched set stays aside until ActivateAsync, which also writes it to a file that a
 * restarted host reads back. Failures show in the client's Info and in the host's warnings, not as
 * faulted tasks. Two clocks are at work: Finish waits in real time, while cache age, fetch time
 * and the request timeout follow the host's clock, which the tests move by hand.
 */
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using RemoteConfig.Hosted;

namespace Shell.Tests.remoteconfig;

/// <summary>Our hosted remote-config client against a scripted fetch endpoint on loopback.</summary>
[Collection(ProcessWide.Name)]
public sealed class HostedConfigClientTests : IDisposable
{
    /// <summary>
    /// Used both in the configured URL and as the key of the scripted answer; if the two differed,
    /// the server would answer 404.
    /// </summary>
    private const string FetchPath = "/remote-config/fetch";

    private readonly ShellTestHost _host = new();
    private readonly ScriptedServer _server = new();

    public HostedConfigClientTests()
    {
        Settings("\"HostedConfigUrl\":\"" + _server.Url + FetchPath + "\"");
        Answer("{\"state\":\"updated\",\"version\":\"v1\",\"entries\":{\"rate\":\"12\",\"label\":\"拼图\"}}");
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The members given are the whole content of the file, so a test that adds a setting has to
    /// repeat the URL.
    /// </summary>
    private void Settings(string members) => _host.WriteResource("shellsettings.json", "{" + members + "}");

    /// <summary>
    /// The server picks the answer when a request arrives, so this has to be called before the
    /// fetch it is meant for.
    /// </summary>
    private void Answer(string body, int status = 200) => _server[FetchPath] = (status, body);

    /// <summary>
    /// Looked up at each call instead of kept in a field, because tests take the client after
    /// writing their settings and again after a restart.
    /// </summary>
    private static HostedConfigClient Client() => HostedConfigClient.DefaultInstance;

    private string ActivatedFile => _host.Host.Paths.PersistentDataFolder + "/HostedRemoteConfig.json";

    private IReadOnlyList<string> Warnings => _host.Log.Messages(LogSeverity.Warning);

    /// <summary>Waits (real time, bounded) for a task that ends by itself; the frame loop is not needed for it.</summary>
    private static T Finish<T>(T task) where T : Task
    {
        // Wait rethrows the exception of a faulted or cancelled task, so getting past this line
        // also shows that the task ended without one.
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "The task did not end.");
        return task;
    }

    /// <summary>
    /// True when a newly fetched set took effect, false when there was nothing new to activate.
    /// </summary>
    private static bool Activated(HostedConfigClient client) => Finish(client.ActivateAsync()).GetAwaiter().GetResult();

    /// <summary>
    /// Common starting point: one request sent and its answer active. With the constructor's
    /// answer, "rate" is in both sets (7 and 12), "on" only in the defaults and "label" only in the
    /// answer.
    /// </summary>
    private HostedConfigClient FetchedAndActivated()
    {
        var client = Client();
        client.SetDefaultsAsync(new Dictionary<string, object> { ["rate"] = 7, ["on"] = true });
        // A cache age of zero makes the client send a request however recent the last fetch is.
        Finish(client.FetchAsync(TimeSpan.Zero));
        Assert.True(Activated(client));
        return client;
    }

    [Fact]
    public void Reads_serve_defaults_until_a_fetched_set_is_activated()
    {
        var client = Client();
        Assert.Equal(new HostedFetchInfo(HostedFetchStatus.Pending, DateTime.MinValue), client.Info);
        Assert.True(client.SetDefaultsAsync(new Dictionary<string, object> { ["rate"] = 7, ["on"] = true }).IsCompleted);
        // The default is stored as an int and read as a long; a key found nowhere reads as an
        // empty string.
        Assert.Equal((7L, true, ""), (client.GetValue("rate").LongValue, client.GetValue("on").BooleanValue, client.GetValue("none").StringValue));

        // The expected fetch time below is 42 seconds past midnight, so it is read from the host's
        // clock, which starts at 2026-01-01 00:00:00 UTC.
        _host.Time.Advance(TimeSpan.FromSeconds(42));
        Finish(client.FetchAsync(TimeSpan.Zero));
        Assert.Equal(new HostedFetchInfo(HostedFetchStatus.Success, new DateTime(2026, 1, 1, 0, 0, 42, DateTimeKind.Utc)), client.Info);
        // The server's 12 has arrived but is not active, so the default still wins.
        Assert.Equal(7L, client.GetValue("rate").LongValue);

        Assert.True(Activated(client));
        Assert.Equal((12L, "拼图", true), (client.GetValue("rate").LongValue, client.GetValue("label").StringValue, client.GetValue("on").BooleanValue));
        // The set was used up by the first activation, so a second one reports no change.
        Assert.False(Activated(client));
    }

    [Fact]
    public void Request_names_the_app_and_device_and_the_version_already_held()
    {
        FetchedAndActivated();
        Finish(Client().FetchAsync(TimeSpan.Zero));

        var platform = _host.Host.Platform;
        // Compares the whole text, so the order of the members counts too. The first request was
        // sent before anything was held, hence the null version.
        Assert.Equal("{\"appId\":\"" + platform.ApplicationId + "\",\"appVersion\":\"1.0.0\",\"platform\":\"" + platform.PlatformName
            + "\",\"deviceId\":\"" + platform.DeviceId + "\",\"knownVersion\":null}", _server.Received[0].BodyText);
        Assert.EndsWith(",\"knownVersion\":\"v1\"}", _server.Received[1].BodyText);
        Assert.Equal(("POST", "application/json"), (_server.Received[1].Method, _server.Received[1].Headers["Content-Type"]));
    }

    [Fact]
    public void Activated_values_are_kept_for_the_next_start_and_an_unchanged_answer_keeps_them()
    {
        FetchedAndActivated();
        Assert.Contains("\"UniqueId\": \"v1\"", File.ReadAllText(ActivatedFile));

        // The new host finds the same persistent folder, so the value 12 read below comes from the
        // file, before any fetch.
        _host.Restart();
        var client = Client();
        Assert.Equal(12L, client.GetValue("rate").LongValue);
        // "unchanged" is accepted because its version equals the "v1" loaded from the file; with
        // "v9" the same answer fails the fetch in the theory below.
        Answer("{\"state\":\"unchanged\",\"version\":\"v1\"}");
        Finish(client.FetchAsync(TimeSpan.Zero));
        Assert.Equal(HostedFetchStatus.Success, client.Info.LastFetchStatus);
        Assert.False(Activated(client));
        Assert.Equal("拼图", client.GetValue("label").StringValue);
    }

    [Fact]
    public void Empty_answer_clears_the_remote_values_once_activated()
    {
        var client = FetchedAndActivated();
        // An empty answer is a new set without entries, not a failure: it activates, "rate" falls
        // back to 7, and "label", which has no default, reads as an empty string.
        Answer("{\"state\":\"empty\"}");
        Finish(client.FetchAsync(TimeSpan.Zero));
        Assert.True(Activated(client));
        Assert.Equal((7L, ""), (client.GetValue("rate").LongValue, client.GetValue("label").StringValue));
    }

    [Fact]
    public void A_fetch_younger_than_the_cache_age_sends_nothing_and_counts_as_a_success()
    {
        var client = FetchedAndActivated();
        // The clock has not moved since the first fetch, so its age is 0, below 5 minutes, and the
        // task is already complete on return.
        Assert.True(client.FetchAsync(TimeSpan.FromMinutes(5)).IsCompleted);
        Assert.Single(_server.Received);
        Assert.Equal(HostedFetchStatus.Success, client.Info.LastFetchStatus);

        // The age is now exactly 5 minutes and a request goes out: only a strictly younger fetch
        // is reused.
        _host.Time.Advance(TimeSpan.FromMinutes(5));
        Finish(client.FetchAsync(TimeSpan.FromMinutes(5)));
        Assert.Equal(2, _server.Received.Count);
        var negative = TimeSpan.FromSeconds(-1);
        // The exception has to come from the call itself, since reading IsCompleted on a faulted
        // task would not throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => _ = client.FetchAsync(negative).IsCompleted);
    }

    /// <summary>
    /// The 500 case carries a usable body, so the status alone fails it. A missing state is
    /// reported as ''; "updated" needs entries, and "unchanged" needs the version already held,
    /// here "v1".
    /// </summary>
    [Theory]
    [InlineData(500, "{\"state\":\"updated\",\"entries\":{}}", "HTTP/1.1 500 Internal Server Error")]
    [InlineData(200, "not json", "the answer does not read: Unexpected character encountered while parsing value: n.")]
    [InlineData(200, "", "the answer is no usable set of values (state '')")]
    [InlineData(200, "{\"entries\":{\"rate\":\"1\"}}", "the answer is no usable set of values (state '')")]
    [InlineData(200, "{\"state\":\"updated\",\"version\":\"v2\"}", "the answer is no usable set of values (state 'updated')")]
    [InlineData(200, "{\"state\":\"unchanged\",\"version\":\"v9\"}", "the answer is no usable set of values (state 'unchanged')")]
    [InlineData(200, "{\"state\":\"later\"}", "the answer is no usable set of values (state 'later')")]
    public void Unusable_answers_fail_the_fetch_with_a_warning_and_keep_the_values(int status, string body, string reason)
    {
        var client = FetchedAndActivated();
        // Kept to show that a failed fetch changes the status but leaves the time of the last good
        // one.
        var fetchTime = client.Info.FetchTime;
        Answer(body, status);

        var fetch = Finish(client.FetchAsync(TimeSpan.Zero));

        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal(new HostedFetchInfo(HostedFetchStatus.Failure, fetchTime), client.Info);
        // Cuts off the position the JSON parser appends to its message; the other reasons do not
        // contain the separator and pass whole.
        Assert.Equal(["HostedConfigClient,FetchAsync,fetch failed: " + reason], Warnings.Select(w => w.Split(" Path '")[0]));
        Assert.False(Activated(client));
        Assert.Equal(12L, client.GetValue("rate").LongValue);
    }

    [Fact]
    public void Entries_without_a_value_keep_their_defaults()
    {
        Answer("{\"state\":\"updated\",\"version\":\"v3\",\"entries\":{\"rate\":null,\"label\":\"x\"}}");
        var client = FetchedAndActivated();
        Assert.Equal((7L, "x"), (client.GetValue("rate").LongValue, client.GetValue("label").StringValue));
    }

    [Fact]
    public void Body_over_the_cap_fails_the_fetch()
    {
        // The scripted answer passes 40 bytes before its first entry, so it cannot fit under this
        // cap.
        Settings("\"HostedConfigUrl\":\"" + _server.Url + FetchPath + "\",\"RemoteConfigMaxBodyBytes\":40");
        var client = Client();
        Finish(client.FetchAsync(TimeSpan.Zero));
        Assert.Equal(HostedFetchStatus.Failure, client.Info.LastFetchStatus);
        Assert.Equal(["HostedConfigClient,FetchAsync,fetch failed: Response body exceeds 40 bytes"], Warnings);
    }

    [Theory]
    [InlineData("http://config.example.com/fetch", "'http://config.example.com/fetch' uses plain http, which is allowed only for a loopback host; use https")]
    [InlineData("", "'' is not an absolute https URL; set the server's URL in shellsettings.json")]
    public void Urls_the_transport_refuses_fail_without_a_request(string url, string reason)
    {
        Settings("\"HostedConfigUrl\":\"" + url + "\"");
        var client = Client();
        Finish(client.FetchAsync(TimeSpan.Zero));
        Assert.Equal(HostedFetchStatus.Failure, client.Info.LastFetchStatus);
        Assert.Equal(["HostedConfigClient,FetchAsync,fetch failed: " + reason], Warnings);
        Assert.Empty(_server.Received);
    }

    [Fact]
    public void A_fetch_with_no_answer_fails_after_sixty_seconds_of_engine_time()
    {
        _server.HoldAnswers = true;
        var client = Client();
        var fetch = client.FetchAsync(TimeSpan.Zero);
        // The request must have reached the server before the clock moves, or the timeout would
        // not be tested on a waiting request.
        _server.WaitForRequests(1);

        // One second short of the limit, with a frame run so that a timeout due by now would show.
        _host.Advance(TimeSpan.FromSeconds(59));
        _host.Frame();
        Assert.False(fetch.IsCompleted);
        Assert.Equal(HostedFetchStatus.Pending, client.Info.LastFetchStatus);
        _host.Advance(TimeSpan.FromSeconds(1));

        // The timeout takes effect while frames run, so the wait has to pump them instead of
        // blocking.
        _host.PumpUntil(() => fetch.IsCompleted);
        Assert.Equal(HostedFetchStatus.Failure, client.Info.LastFetchStatus);
        Assert.Equal(["HostedConfigClient,FetchAsync,fetch failed: Request timeout"], Warnings);
    }

    [Fact]
    public void A_fetch_still_waiting_when_its_host_ends_is_aborted_and_logs_nothing()
    {
        _server.HoldAnswers = true;
        var client = Client();
        var fetch = client.FetchAsync(TimeSpan.Zero);
        _server.WaitForRequests(1);

        // Ends the host under the waiting request. The test keeps the old client, whose Info must
        // still say how the fetch ended.
        _host.Restart();

        Finish(fetch);
        Assert.Equal(HostedFetchStatus.Failure, client.Info.LastFetchStatus);
        Assert.Empty(Warnings);
        Assert.Empty(_host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void Unreadable_activated_file_is_warned_about_and_the_client_starts_from_the_defaults()
    {
        // Written before the client is first taken, because the activated values are loaded when
        // it starts.
        File.WriteAllText(ActivatedFile, "{broken");
        var client = Client();
        client.SetDefaultsAsync(new Dictionary<string, object> { ["rate"] = 7 });
        Assert.Equal(7L, client.GetValue("rate").LongValue);
        Assert.StartsWith("HostedConfigClient,load,the activated values in " + ActivatedFile + " do not read; starting without them: ",
            Assert.Single(Warnings));
    }

    [Fact]
    public void Unreachable_service_fails_quickly()
    {
        Settings("\"HostedConfigUrl\":\"" + LoopbackServer.DeadUrl() + FetchPath + "\"");
        var client = Client();
        // The engine clock stands still here, so the failure cannot come from the sixty-second
        // timeout; it has to be the connection error itself.
        Finish(client.FetchAsync(TimeSpan.Zero));
        Assert.Equal(HostedFetchStatus.Failure, client.Info.LastFetchStatus);
        Assert.StartsWith("HostedConfigClient,FetchAsync,fetch failed: ", Assert.Single(Warnings));
    }
}
