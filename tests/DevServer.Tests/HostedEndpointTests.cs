/*
 * Runs the RemoteConfigManager singleton against a real DevServer that publishes JSON versions of
 * settings and activates one of them. The constructor activates version A and writes a
 * shellsettings.json with the fetch address and certificate pin, so a test that needs other
 * settings must overwrite that resource before its first Init. Fetching and activation finish only
 * while the host is pumped, so the tests call Init, pump until a flag or log message shows up, and
 * then read the manager's properties or the server's log.
 */
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace DevServer.Tests;

/// <summary>The settings accessor over the hosted-service adapter, fetching from the DevServer's endpoint over pinned https.</summary>
[Collection(ProcessWide.Name)]
public sealed class HostedEndpointTests : IDisposable
{
    private readonly RunningDevServer _server = new(configuration: true);
    private readonly ShellTestHost _host = new();

    public HostedEndpointTests()
    {
        // AdProviderProbability holds two groups split by '|', and the tests expect the manager to
        // give the second, "30,30,40".
        _server.Publish("A", "{\"push_time\":\"21:30\",\"rate_lose_cnt\":\"2,4\",\"AdProviderProbability\":\"10,20,70|30,30,40\"}");
        _server.Activate("A");
        _host.WriteResource("shellsettings.json", "{\"HostedConfigUrl\":\"" + _server.ConfigUrl + "/remote-config/fetch\","
            + "\"RemoteConfigCertificateSha256\":\"" + _server.CertificateSha256 + "\"}");
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// HasFetchedRemoteConfig also turns true after a failed fetch, so returning from here does not
    /// mean that new values are in place.
    /// </summary>
    private RemoteConfigManager Initialized()
    {
        var manager = RemoteConfigManager.Instance;
        manager.Init(null);
        _host.PumpUntil(() => manager.HasFetchedRemoteConfig);
        return manager;
    }

    /// <summary>
    /// Looks through the whole info log, so a test that waits a second time must clear the log
    /// first, or the earlier message ends the wait at once.
    /// </summary>
    private void WaitForActivation() =>
        _host.PumpUntil(() => _host.Log.Messages(LogSeverity.Info).Any(l => l.Contains("ready for use", StringComparison.Ordinal)));

    /// <summary>
    /// Keeps what follows "ms," because the time before it varies; the 3 is the length of that
    /// mark. A line ending in "ms,knownVersion=A,state=unchanged,version=A" gives the part from
    /// knownVersion on.
    /// </summary>
    private string[] FetchNotes => [.. _server.LogLines.Where(l => l.Contains("/remote-config/fetch,200,", StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf("ms,", StringComparison.Ordinal) + 3)..])];

    [Fact]
    public void Fetched_values_replace_the_defaults_and_are_there_from_the_start_of_the_next_run()
    {
        var manager = Initialized();
        WaitForActivation();
        Assert.Equal(("21:30", "30,30,40", 2), (manager.PushTime, manager.AdProviderProbability, manager.ClassicContinueChances));
        Assert.Equal([2, 4], manager.RateLoseCnt);

        _host.Restart();
        _host.Log.Clear();
        manager = Initialized();
        // Read before this run's activation, so the value comes from what the earlier run stored.
        // The second fetch note confirms it: the client already names version A and is told it is
        // unchanged.
        Assert.Equal("21:30", manager.PushTime);
        WaitForActivation();
        Assert.Equal(["knownVersion=,state=updated,version=A", "knownVersion=A,state=unchanged,version=A"], FetchNotes);
        Assert.Equal("21:30", manager.PushTime);
    }

    [Fact]
    public void A_new_active_version_reaches_the_properties_at_the_next_fetch()
    {
        var manager = Initialized();
        WaitForActivation();
        _server.Publish("B", "{\"push_time\":\"6:00\"}");
        _server.Activate("B");
        _host.Log.Clear();

        manager.Init(null);
        // HasFetchedRemoteConfig was already true before this second Init, so the message in the
        // freshly cleared log marks the new fetch instead.
        _host.PumpUntil(() => _host.Log.Messages(LogSeverity.Info).Contains("Remote Config Manager: Fetch data completed"));
        WaitForActivation();
        // B has no AdProviderProbability, so the property falls back to "0,0,0" rather than
        // keeping A's value.
        Assert.Equal(("6:00", "0,0,0"), (manager.PushTime, manager.AdProviderProbability));
    }

    [Fact]
    public void A_change_made_while_the_game_runs_reaches_the_settings_and_is_told_with_exactly_the_changed_keys()
    {
        _host.WriteResource("shellsettings.json", "{\"HostedConfigUrl\":\"" + _server.ConfigUrl + "/remote-config/fetch\","
            + "\"HostedConfigChangesUrl\":\"" + _server.ConfigUrl + "/remote-config/changes\","
            + "\"RemoteConfigCertificateSha256\":\"" + _server.CertificateSha256 + "\"}");
        var told = new List<(IReadOnlyList<string> Keys, string PushTime)>();
        // The handler reads PushTime at the moment it is told, which shows that the new values are
        // in place before the event is raised.
        RemoteConfigManager.Instance.SettingsChanged += change => told.Add((change.Keys, RemoteConfigManager.Instance.PushTime));
        var manager = Initialized();
        WaitForActivation();
        // The start's own activation is told too, on a frame after it: taken in before the change is made.
        _host.PumpUntil(() => told.Count > 0);
        told.Clear();

        _server.Publish("B", "{\"push_time\":\"6:00\",\"rate_lose_cnt\":\"2,4\",\"new_push\":\"false\"}");
        _server.Activate("B");
        _host.PumpUntil(() => told.Count > 0);

        var (keys, pushTimeWhenTold) = Assert.Single(told);
        // rate_lose_cnt is "2,4" in both versions and so is not named. AdProviderProbability is
        // named because B drops it, new_push because B adds it.
        Assert.Equal(["AdProviderProbability", "new_push", "push_time"], keys);
        Assert.Equal("6:00", pushTimeWhenTold);
        Assert.Equal(("6:00", false, "0,0,0"), (manager.PushTime, manager.NewPush, manager.AdProviderProbability));
        Assert.Empty(_host.Log.Messages(LogSeverity.Warning));
    }

    [Fact]
    public void A_certificate_that_does_not_match_the_pin_fails_the_fetch_and_the_defaults_stay()
    {
        // The pin has the 64 digits of a SHA-256 in hex but is not the server's, so the connection
        // fails before any request is served and FetchNotes stays empty.
        _host.WriteResource("shellsettings.json", "{\"HostedConfigUrl\":\"" + _server.ConfigUrl + "/remote-config/fetch\","
            + "\"RemoteConfigCertificateSha256\":\"" + new string('A', 64) + "\"}");
        var manager = Initialized();

        Assert.Equal(["FetchComplete was unsuccessful\nLastFetchStatus: Failure"], _host.Log.Messages(LogSeverity.Error));
        Assert.StartsWith("HostedConfigClient,FetchAsync,fetch failed: The SSL connection could not be established",
            Assert.Single(_host.Log.Messages(LogSeverity.Warning)));
        Assert.Empty(FetchNotes);
        Assert.Equal("9:00", manager.PushTime);
    }
}
