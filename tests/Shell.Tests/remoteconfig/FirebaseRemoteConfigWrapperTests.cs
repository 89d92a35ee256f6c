/*
 * Checks how the remote-config adapter initialises, waits for a fetch, activates values and logs
 * typed reads. The constructor points the settings at a scripted server whose values differ from
 * the defaults, so a read shows which set is in force. The adapter's coroutines run on a
 * RoutineOwner in the test world, and each test either pumps frames until they end or moves the
 * engine clock by hand. Held answers let a test place the end of a fetch before or after the
 * three-second limit.
 */
using System.Collections;
using System.Globalization;
using GameShell.Engine.Logging;
using GameShell.Engine.Routines;
using GameShell.Tests.Support;
using RemoteConfig;
using RemoteConfig.Hosted;

namespace Shell.Tests.remoteconfig;

/// <summary>The hosted-service adapter on the engine clock, against a scripted fetch endpoint on loopback.</summary>
[Collection(ProcessWide.Name)]
public sealed class FirebaseRemoteConfigWrapperTests : IDisposable
{
    private const string FetchPath = "/fetch";
    private const string ReadyLine = "Remote Config Mananger: Remote data loaded and ready for use. Last fetch time ";

    private readonly ShellTestHost _host = new();
    private readonly ScriptedServer _server = new();
    private readonly RoutineOwner _owner;
    private readonly FirebaseRemoteConfigWrapper _wrapper = new();

    public FirebaseRemoteConfigWrapperTests()
    {
        Settings(_server.Url + FetchPath);
        // The three entries differ from their defaults: 12 against 7, 0.75 against 0.5, and "no",
        // which reads as false, against true. The label is left out, so it keeps its default after
        // this answer is activated.
        _server[FetchPath] = (200, "{\"state\":\"updated\",\"version\":\"v1\",\"entries\":{\"rate\":\"12\",\"ratio\":\"0.75\",\"on\":\"no\"}}");
        _owner = _host.Host.World.CreateObject("runner").AddComponent<RoutineOwner>();
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private void Settings(string fetchUrl) => _host.WriteResource("shellsettings.json", "{\"HostedConfigUrl\":\"" + fetchUrl + "\"}");

    private static Dictionary<string, object> Defaults() => new() { ["rate"] = 7, ["ratio"] = 0.5, ["on"] = true, ["label"] = "9:00" };

    private Routine Start(IEnumerator routine) => _owner.StartRoutine(routine);

    /// <summary>
    /// Pumps frames until the routine has ended. Tests that must look at a routine still under way
    /// use Start instead.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        var running = Start(routine);
        _host.PumpUntil(() => running.IsDone);
    }

    private IReadOnlyList<string> Info => _host.Log.Messages(LogSeverity.Info);

    private void Initialized() => Run(_wrapper.InitializeAsync(Defaults()));

    /// <summary>
    /// Activation can come after the fetching routine has ended, so tests wait for this line and
    /// not for the routine. Only the start is matched, because the fetch time follows it.
    /// </summary>
    private void WaitForReadyLine() => _host.PumpUntil(() => Info.Any(line => line.StartsWith(ReadyLine, StringComparison.Ordinal)));

    [Fact]
    public void Initialisation_installs_the_defaults_at_once_and_reads_give_them()
    {
        // No frame is pumped after Start, so IsDone shows that initialisation finishes within the
        // call that starts it.
        var running = Start(_wrapper.InitializeAsync(Defaults()));

        Assert.True(running.IsDone);
        Assert.Equal(["Remote Config Mananger: Start initializing"], Info);
        Assert.Equal((7L, 0.5, true, "9:00"), (_wrapper.GetNumber("rate"), _wrapper.GetDouble("ratio"), _wrapper.GetBoolean("on"), _wrapper.GetString("label")));
        Assert.Empty(_server.Received);
    }

    [Fact]
    public void Quick_failure_ends_the_wait_at_once_with_one_error_line_and_keeps_the_defaults()
    {
        // Replaces the address written by the constructor, and has to come before initialisation.
        Settings(LoopbackServer.DeadUrl() + FetchPath);
        Initialized();
        _host.Log.Clear();

        Run(_wrapper.FetchDataAsync());

        // Game time still at zero shows that the failure itself ended the wait, not the
        // three-second limit.
        Assert.Equal(0, _host.Host.Clock.GameTime);
        Assert.Equal(["Remote Config Mananger: Fetching Remote Config Data...", "Remote Config Mananger: End initializing"], Info);
        Assert.Equal(["FetchComplete was unsuccessful\nLastFetchStatus: Failure"], _host.Log.Messages(LogSeverity.Error));
        Assert.Equal(7L, _wrapper.GetNumber("rate"));
        Assert.False(File.Exists(_host.Host.Paths.PersistentDataFolder + "/HostedRemoteConfig.json"));
    }

    [Fact]
    public void A_fetch_of_five_seconds_times_out_after_three_seconds_of_frame_time_and_activates_later()
    {
        Initialized();
        // Set before the fetch starts, otherwise the answer could arrive before the clock is
        // moved.
        _server.HoldAnswers = true;
        var fetching = Start(_wrapper.FetchDataAsync());
        _server.WaitForRequests(1);

        // Five steps of 0.5 s make 2.5 s, still under the limit; the sixth step reaches 3.0 s and
        // ends the wait.
        for (var i = 0; i < 5; i++)
            _host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.False(fetching.IsDone);
        _host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.True(fetching.IsDone);
        Assert.Equal(["Remote Config Mananger: fetch timeout", "Remote Config Mananger: End initializing"], Info.TakeLast(2));
        Assert.Equal(7L, _wrapper.GetNumber("rate"));

        // Four more steps bring the clock from 3 s to 5 s, the time that the ready line then
        // reports. The routine is long over, yet the fetch still completes and activates its
        // values.
        for (var i = 0; i < 4; i++)
            _host.Advance(TimeSpan.FromSeconds(0.5));
        _server.Release();
        WaitForReadyLine();

        Assert.Equal(ReadyLine + "01/01/2026 00:00:05.", Info[^1]);
        Assert.Equal((12L, 0.75, false), (_wrapper.GetNumber("rate"), _wrapper.GetDouble("ratio"), _wrapper.GetBoolean("on")));
        Assert.Empty(_host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void With_time_scale_zero_frame_time_does_not_grow_and_the_wait_lasts_until_the_fetch_ends()
    {
        Initialized();
        // With scale zero the ten one-second steps below add nothing to frame time, so the
        // three-second limit is never reached and only the released answer ends the wait.
        _host.Host.Clock.TimeScale = 0;
        _server.HoldAnswers = true;
        var fetching = Start(_wrapper.FetchDataAsync());
        _server.WaitForRequests(1);

        for (var i = 0; i < 10; i++)
            _host.Advance(TimeSpan.FromSeconds(1));
        Assert.False(fetching.IsDone);

        _server.Release();
        _host.PumpUntil(() => fetching.IsDone);
        WaitForReadyLine();
        Assert.DoesNotContain("Remote Config Mananger: fetch timeout", Info);
        Assert.Equal(12L, _wrapper.GetNumber("rate"));
    }

    [Fact]
    public void Typed_reads_log_key_and_value_through_the_plug_in_log()
    {
        Initialized();
        _host.Log.Clear();

        Assert.Equal(7L, _wrapper.GetNumber("rate"));
        Assert.Equal(0.5, _wrapper.GetDouble("ratio"));
        Assert.True(_wrapper.GetBoolean("on"));
        // A key with neither a default nor a fetched value reads as an empty string, and the read
        // is logged all the same.
        Assert.Equal("", _wrapper.GetString("missing"));

        Assert.Equal(
        [
            "FirebaseRemoteConfigWrapper,GetNumber,key:rate,value:7",
            "FirebaseRemoteConfigWrapper,GetDouble,key:ratio,value:0.5",
            "FirebaseRemoteConfigWrapper,GetBoolean,key:on,value:True",
            "FirebaseRemoteConfigWrapper,GetString,key:missing,value:",
        ], Info);

        // Above the info level the read still returns its value but writes no line.
        PluginTools.LogUtil.SetLogLevel(PluginTools.E_LogLevel.Warning);
        _host.Log.Clear();
        Assert.Equal("9:00", _wrapper.GetString("label"));
        Assert.Empty(_host.Log.AllMessages);
    }

    [Theory]
    [InlineData("GetNumber", "rate", "7")]
    [InlineData("GetDouble", "ratio", "0.5")]
    [InlineData("GetBoolean", "on", "True")]
    [InlineData("GetString", "label", "9:00")]
    public void A_read_returns_the_value_it_logs_when_an_activation_lands_meanwhile(string read, string key, string value)
    {
        // Unlike the constructor's answer this one also changes the label, so each of the four
        // rows has a new value to be caught by.
        _server[FetchPath] = (200, "{\"state\":\"updated\",\"version\":\"v1\",\"entries\":{\"rate\":\"12\",\"ratio\":\"0.75\",\"on\":\"no\",\"label\":\"10:30\"}}");
        Initialized();
        var client = Fetched(HostedConfigClient.DefaultInstance);
        _host.Log.Clear();

        string returned;
        // The sink activates the new values while the adapter is writing its log line, which falls
        // between taking the value and returning it. An adapter that read the store again for its
        // return value would log 7 and return 12.
        using (EngineLog.AddSink(new ActivateOnReadLine(client)))
            returned = Read(read, key);

        Assert.Equal("FirebaseRemoteConfigWrapper," + read + ",key:" + key + ",value:" + value, Assert.Single(Info));
        Assert.Equal(value, returned);
        // The second read must differ, which proves that the activation really landed during the
        // first.
        Assert.NotEqual(value, Read(read, key));
    }

    /// <summary>Fetches without activating; waits (real time, bounded) for a fetch that ends by itself.</summary>
    private static HostedConfigClient Fetched(HostedConfigClient client)
    {
        Assert.True(client.FetchAsync(TimeSpan.Zero).Wait(TimeSpan.FromSeconds(30)), "The fetch did not end.");
        return client;
    }

    /// <summary>
    /// The arms have no common type, so each value is boxed as it is and formatted without regard
    /// to culture: 0.5 gives "0.5" and true gives "True".
    /// </summary>
    private string Read(string read, string key) => string.Format(CultureInfo.InvariantCulture, "{0}", read switch
    {
        "GetNumber" => _wrapper.GetNumber(key),
        "GetDouble" => _wrapper.GetDouble(key),
        "GetBoolean" => _wrapper.GetBoolean(key),
        _ => _wrapper.GetString(key),
    });

    /// <summary>Activates the fetched values while the adapter logs a read, as an activation on a pool thread may.</summary>
    private sealed class ActivateOnReadLine(HostedConfigClient client) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            // Only the adapter's own read lines set off the activation. Waiting here holds the
            // reader inside its log call until the activation has ended.
            if (entry.Message.StartsWith("FirebaseRemoteConfigWrapper,", StringComparison.Ordinal))
                client.ActivateAsync().Wait(TimeSpan.FromSeconds(30));
        }
    }

    [Fact]
    public void A_value_that_does_not_convert_raises_to_the_reader()
    {
        Initialized();
        // Neither "9:00" as a number nor 7 as a boolean converts, and the reader gets the
        // exception instead of a fallback value.
        Assert.Throws<FormatException>(() => _wrapper.GetNumber("label"));
        Assert.Throws<FormatException>(() => _wrapper.GetBoolean("rate"));
    }
}
