/*
 * Runs RemoteConfigService against a live DevServer and checks its three sources of values:
 * defaults, the cache file and the server. Initialized runs only the first step, which learns the
 * active id and decides whether the cache still counts; the tests then run FetchDataAsync
 * themselves, so they can look at the state in between or change the server there. Routines
 * advance only while Run pumps the host. The results are read from the typed getters, the client's
 * log, the cache file and the server's log, whose lines show how many keys were really asked for.
 */
using System.Collections;
using GameShell.Engine.Logging;
using GameShell.Engine.Platform;
using GameShell.Tests.Support;
using RemoteConfig;

namespace DevServer.Tests;

/// <summary>The configuration-server provider against the real DevServer over https, trusting its certificate by a pin.</summary>
[Collection(ProcessWide.Name)]
public sealed class ConfigServerTests : IDisposable
{
    /// <summary>
    /// Each value differs from its counterpart in Defaults (8:00 against 9:00, no against true, 12
    /// against 7, 0.25 against 0.5), so one read tells which source answered.
    /// </summary>
    private const string VersionA = "{\"push_time\":\"8:00\",\"new_push\":\"no\",\"rate\":\"12\",\"ratio\":\"0.25\"}";

    private readonly RunningDevServer _server = new(configuration: true);
    private readonly ShellTestHost _host = new(PlatformKind.AndroidPlayer);
    private RoutineOwner? _owner;

    public ConfigServerTests()
    {
        _server.Publish("A", VersionA);
        _server.Activate("A");
        // Needs the running server for its address and certificate file, and must be written
        // before a service sends its first request.
        ClientSettings("\"RemoteConfigCertificateFile\":\"" + _server.CertificateFile + "\"");
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Mixes text, boolean, integer and floating-point defaults to cover their conversion to text.
    /// Extra keys default to "", so a non-empty read of one can only come from the server or the
    /// cache.
    /// </summary>
    private static Dictionary<string, object> Defaults(params string[] extraKeys)
    {
        var defaults = new Dictionary<string, object> { ["push_time"] = "9:00", ["new_push"] = true, ["rate"] = 7, ["ratio"] = 0.5 };
        foreach (var key in extraKeys)
            defaults[key] = "";
        return defaults;
    }

    private string CachePath => _host.Host.Paths.PersistentDataFolder + "/RemoteConfigs.json";

    private IReadOnlyList<string> Info => _host.Log.Messages(LogSeverity.Info);

    /// <summary>
    /// Replaces the whole settings file. The argument is a ready-made JSON member such as
    /// "name":"value"; with "" the comma is left out too, which gives valid settings without a pin.
    /// </summary>
    private void ClientSettings(string trust) =>
        _host.WriteResource("shellsettings.json", "{\"ConfigServerUrl\":\"" + _server.ConfigUrl + "\"" + (trust.Length > 0 ? "," + trust : "") + "}");

    /// <summary>
    /// Starts the routine on a scene object and pumps the host until it is done. The owner is made
    /// again when it has been destroyed, so the method also works after the host restarts.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        if (_owner is null || _owner.IsDestroyed)
            _owner = _host.Host.World.CreateObject("runner").AddComponent<RoutineOwner>();
        var running = _owner.StartRoutine(routine);
        _host.PumpUntil(() => running.IsDone);
    }

    private RemoteConfigService Initialized(Dictionary<string, object>? defaults = null)
    {
        var service = new RemoteConfigService();
        Run(service.InitializeAsync(defaults ?? Defaults()));
        return service;
    }

    /// <summary>The server's log lines for one path, without their timing.</summary>
    private string[] ServerLines(string path) =>
        [.. _server.LogLines.Where(l => l.StartsWith("DevServer,POST " + path + ",", StringComparison.Ordinal))
            .Select(l => string.Join(',', l.Split(',').Where((_, i) => i != 3)))];

    /// <summary>
    /// Leaves the state of a second start: the cache file for "A" is on disk and the client's log
    /// is empty. The server's log is not cleared, so later counts include the requests made here.
    /// </summary>
    private void FirstStartFetched()
    {
        var service = Initialized();
        Run(service.FetchDataAsync());
        _host.Restart();
        _host.Log.Clear();
    }

    [Fact]
    public void First_start_without_cache_takes_the_active_version_and_fetches_every_default_key()
    {
        var service = Initialized();
        // The active id is already known at this point, but values arrive only with the fetch, so
        // the default still answers.
        Assert.Equal("9:00", service.GetString("push_time"));
        Run(service.FetchDataAsync());

        // The compared lines lack their fourth comma-separated field, the timing, which differs
        // from run to run.
        Assert.Equal(["DevServer,POST /get-active-config-id,200,projectId=stonemarrow,active=A"], ServerLines("/get-active-config-id"));
        Assert.Equal(["DevServer,POST /get-configs,200,uniqueId=A,keys=4,answered=A,values=4"], ServerLines("/get-configs"));
        Assert.Equal(("8:00", false, 12L, 0.25), (service.GetString("push_time"), service.GetBoolean("new_push"), service.GetNumber("rate"), service.GetDouble("ratio")));
        // The cache keeps the server's texts as they came, "no" and "12" included; conversion
        // happens on reading. Line endings are normalised because they depend on the platform.
        Assert.Equal("{\n  \"UniqueId\": \"A\",\n  \"Data\": {\n    \"push_time\": \"8:00\",\n    \"new_push\": \"no\",\n    \"rate\": \"12\",\n"
            + "    \"ratio\": \"0.25\"\n  }\n}", File.ReadAllText(CachePath).ReplaceLineEndings("\n"));
        Assert.Contains("Successfully fetched and updated keys for config 'A'.", Info);
    }

    [Fact]
    public void Next_start_on_the_same_version_keeps_the_cache_and_asks_only_for_new_keys()
    {
        FirstStartFetched();

        var service = Initialized();
        Assert.Contains("Loaded local config: A", Info);
        Assert.Equal("8:00", service.GetString("push_time"));
        Run(service.FetchDataAsync());
        Assert.Contains("All requested keys are already available locally. No fetch needed.", Info);
        // The single line is the one from the first start; the second fetch sent nothing.
        Assert.Single(ServerLines("/get-configs"));

        _host.Restart();
        // Publishes "A" again under the same id with one more entry: the closing brace is cut off
        // and the new member appended. Because the id is unchanged, the cache stays valid and only
        // the one key it lacks is requested.
        _server.Publish("A", VersionA.TrimEnd('}') + ",\"extra\":\"new\"}");
        service = Initialized(Defaults("extra"));
        Run(service.FetchDataAsync());
        Assert.Equal("DevServer,POST /get-configs,200,uniqueId=A,keys=1,answered=A,values=1", ServerLines("/get-configs")[^1]);
        Assert.Equal(("new", "8:00"), (service.GetString("extra"), service.GetString("push_time")));
    }

    [Fact]
    public void Server_moved_to_B_drops_the_cached_values_until_the_fetch_brings_Bs()
    {
        FirstStartFetched();
        _server.Publish("B", "{\"push_time\":\"7:45\",\"rate\":\"3\"}");
        _server.Activate("B");

        var service = Initialized();
        // Initialisation alone drops the cached values of "A", so the defaults show through before
        // anything from "B" has arrived.
        Assert.Equal(("9:00", 7L, true), (service.GetString("push_time"), service.GetNumber("rate"), service.GetBoolean("new_push")));
        Run(service.FetchDataAsync());

        // All four keys are asked for again and "B" knows two. new_push therefore reads its
        // default, true, and not the "no" that the cache held under "A".
        Assert.Equal("DevServer,POST /get-configs,200,uniqueId=B,keys=4,answered=B,values=2", ServerLines("/get-configs")[^1]);
        Assert.Equal(("7:45", 3L, true), (service.GetString("push_time"), service.GetNumber("rate"), service.GetBoolean("new_push")));
        Assert.Contains("\"UniqueId\": \"B\"", File.ReadAllText(CachePath));
    }

    [Fact]
    public void Values_answer_naming_C_replaces_the_held_version_before_merging()
    {
        var service = Initialized();
        // The switch falls between initialisation and fetch: the request still names "A" while the
        // answer names "C".
        _server.Publish("C", "{\"rate\":\"99\"}");
        _server.Activate("C");
        Run(service.FetchDataAsync());

        Assert.Equal("DevServer,POST /get-configs,200,uniqueId=A,keys=4,answered=C,values=1", ServerLines("/get-configs")[^1]);
        Assert.Equal((99L, "9:00"), (service.GetNumber("rate"), service.GetString("push_time")));
        Assert.Contains("Successfully fetched and updated keys for config 'C'.", Info);
        // Parsing and printing without whitespace compares content, not layout. The exact match
        // shows that the file holds nothing but what "C" delivered.
        Assert.Equal("{\"UniqueId\":\"C\",\"Data\":{\"rate\":\"99\"}}", Newtonsoft.Json.Linq.JToken.Parse(File.ReadAllText(CachePath)).ToString(Newtonsoft.Json.Formatting.None));
    }

    [Fact]
    public void No_active_version_keeps_the_loaded_cache_and_asks_with_a_null_id()
    {
        FirstStartFetched();
        _server.Activate(null);

        var service = Initialized(Defaults("extra"));
        // The id after the colon is empty because the server reports none. That does not count as
        // a different version, so the cache for "A" remains in use.
        Assert.Contains("Server reports active config is: ", Info);
        Assert.Equal("8:00", service.GetString("push_time"));
        Run(service.FetchDataAsync());

        // Only "extra" is missing from the cache, hence keys=1. The empty answer causes a warning,
        // yet the fetch still ends with its success line, naming the held version "A".
        Assert.Equal("DevServer,POST /get-configs,200,uniqueId=,keys=1,answered=,values=0", ServerLines("/get-configs")[^1]);
        Assert.Equal(["Server value-response was empty or did not contain a uniqueId."], _host.Log.Messages(LogSeverity.Warning));
        Assert.Contains("Successfully fetched and updated keys for config 'A'.", Info);
        Assert.Equal("8:00", service.GetString("push_time"));
    }

    [Fact]
    public void Remote_texts_read_through_the_boolean_table_and_a_non_boolean_names_itself()
    {
        string[] truths = ["YES", "On", "t", "1"], falsehoods = ["", "off", "N", "0"];
        // Positions become the keys b0 to b8: b0 to b3 are the true texts, b4 to b7 the false ones
        // with "" among them, and b8 is "maybe", which must throw.
        var texts = truths.Concat(falsehoods).Append("maybe").ToArray();
        _server.Publish("A", "{" + string.Join(",", texts.Select((t, i) => $"\"b{i}\":\"{t}\"")) + "}");
        var service = Initialized(Defaults([.. texts.Select((_, i) => "b" + i)]));
        Run(service.FetchDataAsync());

        Assert.Equal([true, true, true, true, false, false, false, false], Enumerable.Range(0, 8).Select(i => service.GetBoolean("b" + i)));
        Assert.Equal("ConfigValue 'maybe' is not a boolean value", Assert.Throws<FormatException>(() => service.GetBoolean("b8")).Message);
    }

    [Fact]
    public void Defaults_become_texts_that_read_back_through_the_typed_views()
    {
        // Only push_time is published, so the other three reads have to come from the defaults:
        // true is held as "True" and 7 as "7".
        _server.Publish("A", "{\"push_time\":\"8:00\"}");
        var service = Initialized();
        Run(service.FetchDataAsync());

        Assert.Equal(("True", true, 0.5, "7", 7L), (service.GetString("new_push"), service.GetBoolean("new_push"), service.GetDouble("ratio"),
            service.GetString("rate"), service.GetNumber("rate")));
    }

    [Fact]
    public void Keys_that_exist_nowhere_read_as_empty_and_warn_only_before_initialisation()
    {
        var service = new RemoteConfigService();
        // A missing key reads as "", which is no number and so throws, while the boolean table
        // takes it as false. Three reads before initialisation give three warnings; the same reads
        // afterwards give none.
        Assert.Throws<FormatException>(() => service.GetNumber("nowhere"));
        Assert.Equal(("", false), (service.GetString("nowhere"), service.GetBoolean("nowhere")));
        Assert.Equal(3, _host.Log.Messages(LogSeverity.Warning).Count(l => l == "RemoteConfigService has not been initialized yet."));

        Run(service.InitializeAsync(Defaults()));
        _host.Log.Clear();
        Assert.Throws<FormatException>(() => service.GetNumber("nowhere"));
        Assert.Equal(("", false), (service.GetString("nowhere"), service.GetBoolean("nowhere")));
        Assert.Empty(_host.Log.Messages(LogSeverity.Warning));
    }

    [Fact]
    public void A_second_initialisation_with_other_defaults_changes_nothing()
    {
        var service = Initialized();
        Run(service.InitializeAsync(new Dictionary<string, object> { ["rate"] = 99, ["other"] = "x" }));

        // One request in the server's log means the second call did not ask again; its defaults
        // are ignored as well, so rate stays 7 and "other" is unknown.
        Assert.Single(ServerLines("/get-active-config-id"));
        Assert.Equal((7L, ""), (service.GetNumber("rate"), service.GetString("other")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\"RemoteConfigCertificateSha256\":\"0000000000000000000000000000000000000000000000000000000000000000\"")]
    public void A_certificate_that_is_not_pinned_is_refused_and_logged(string trust)
    {
        ClientSettings(trust);
        var service = Initialized();

        var error = Assert.Single(_host.Log.Messages(LogSeverity.Error));
        Assert.Contains("Routine 'FetchActiveConfigIdFromServerAsync' failed: HTTP Error fetching config ID: The SSL connection could not be established", error);
        // The connection fails during the TLS handshake, so the server has no request to log.
        Assert.Empty(ServerLines("/get-active-config-id"));
        _host.Log.Clear();
        // Not even the default "9:00" is readable: after the failed id request the service answers
        // like one that was not initialised, with "" and a warning. The log was cleared so that
        // only this read is counted.
        Assert.Equal("", service.GetString("push_time"));
        Assert.Single(_host.Log.Messages(LogSeverity.Warning));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("fingerprint")]
    [InlineData("fingerprint with colons")]
    public void The_pinned_certificate_is_accepted_by_file_or_fingerprint(string how)
    {
        // Puts a colon between the bytes, so "AB12" becomes "AB:12". Together with the lowercase
        // case below, this shows that neither letter case nor separators matter in the setting.
        var colons = string.Join(':', _server.CertificateSha256.Chunk(2).Select(pair => new string(pair)));
        ClientSettings(how switch
        {
            "file" => "\"RemoteConfigCertificateFile\":\"" + _server.CertificateFile + "\"",
            "fingerprint" => "\"RemoteConfigCertificateSha256\":\"" + _server.CertificateSha256.ToLowerInvariant() + "\"",
            _ => "\"RemoteConfigCertificateSha256\":\"" + colons + "\"",
        });
        Initialized();
        Assert.Contains("Server reports active config is: A", Info);
        Assert.Empty(_host.Log.Messages(LogSeverity.Error));
    }

    /// <summary>
    /// In the last case "ab" would be too short by itself, yet the reason is about two pins, so
    /// that conflict is reported ahead of the length.
    /// </summary>
    [Theory]
    [InlineData("\"RemoteConfigCertificateFile\":\"missing.crt\"", "the certificate file 'missing.crt' (RemoteConfigCertificateFile in shellsettings.json) cannot be used: ")]
    [InlineData("\"RemoteConfigCertificateSha256\":\"abc\"", "RemoteConfigCertificateSha256 in shellsettings.json: A SHA-256 fingerprint is 64 hexadecimal digits")]
    [InlineData("\"RemoteConfigCertificateSha256\":\"ab\",\"RemoteConfigCertificateFile\":\"x.crt\"",
        "RemoteConfigCertificateSha256 and RemoteConfigCertificateFile in shellsettings.json name two pins; give one")]
    public void Unusable_pin_settings_fail_the_request_with_a_clear_reason(string trust, string reason)
    {
        ClientSettings(trust);
        Initialized();
        // Compares only a part of the message, because the certificate-file case goes on with
        // details after the colon. The empty server log then shows that bad settings stop the
        // request before it is sent.
        Assert.Contains("HTTP Error fetching config ID: " + reason, Assert.Single(_host.Log.Messages(LogSeverity.Error)));
        Assert.Empty(ServerLines("/get-active-config-id"));
    }
}
