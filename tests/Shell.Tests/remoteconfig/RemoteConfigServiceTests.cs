/*
 * Checks RemoteConfigService against a scripted server and a real cache file in the test host's
 * data folder. The service works in two routines: InitializeAsync loads the cache and asks for the
 * active version, then FetchDataAsync asks for the keys not yet held, merges the answer and saves
 * the cache. Run drives either routine by pumping frames, and since a failing request is logged
 * and not thrown to the test, outcomes are read from the log, the requests received and the
 * getters. Answers must be scripted before the routine that asks for them is run.
 */
using System.Collections;
using GameShell.Engine.Logging;
using GameShell.Engine.Platform;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;
using RemoteConfig;

namespace Shell.Tests.remoteconfig;

/// <summary>The configuration-server provider against a scripted server on loopback, with real cache files.</summary>
[Collection(ProcessWide.Name)]
public sealed class RemoteConfigServiceTests : IDisposable
{
    private const string IdFailurePrefix = "HTTP Error fetching config ID: ";

    /// <summary>
    /// The platform chosen here is what the values request reports as "Android".
    /// </summary>
    private readonly ShellTestHost _host = new(PlatformKind.AndroidPlayer);
    private readonly ScriptedServer _server = new();
    private readonly RoutineOwner _owner;

    /// <summary>
    /// The answers scripted here are good but hold no values, so a test replaces just the part it
    /// is about. Routines run on a component, which is why an object is created in the world for
    /// them.
    /// </summary>
    public RemoteConfigServiceTests()
    {
        Settings("\"ConfigServerUrl\":\"" + _server.Url + "\"");
        IdAnswer = (200, "{\"uniqueId\":\"A\"}");
        ValuesAnswer = (200, "{\"uniqueId\":\"A\",\"values\":{}}");
        _owner = _host.Host.World.CreateObject("runner").AddComponent<RoutineOwner>();
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The order of the entries matters, because the request is expected to list the missing keys
    /// in this order. The four values cover text, boolean, integer and fraction, and each call
    /// builds a new table.
    /// </summary>
    private static Dictionary<string, object> Defaults() => new()
    {
        ["push_time"] = "9:00",
        ["new_push"] = true,
        ["rate"] = 7,
        ["ratio"] = 0.5,
    };

    private (int, string) IdAnswer
    {
        set => _server["/get-active-config-id"] = value;
    }

    private (int, string) ValuesAnswer
    {
        set => _server["/get-configs"] = value;
    }

    /// <summary>
    /// A test may write this file before Initialized to stand for an earlier run, or read it after
    /// a fetch.
    /// </summary>
    private string CachePath => _host.Host.Paths.PersistentDataFolder + "/RemoteConfigs.json";

    private void Settings(string members) => _host.WriteResource("shellsettings.json", "{" + members + "}");

    /// <summary>
    /// Returning means that the routine has ended, not that it succeeded; a failed request ends it
    /// too.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        var running = _owner.StartRoutine(routine);
        _host.PumpUntil(() => running.IsDone);
    }

    /// <summary>
    /// Builds a new service at each call while the data folder stays, so a second call in one test
    /// acts as the next start and finds the cache of the first.
    /// </summary>
    private RemoteConfigService Initialized()
    {
        var service = new RemoteConfigService();
        Run(service.InitializeAsync(Defaults()));
        return service;
    }

    private IReadOnlyList<string> Errors => _host.Log.Messages(LogSeverity.Error);

    private IReadOnlyList<string> Warnings => _host.Log.Messages(LogSeverity.Warning);

    [Fact]
    public void Requests_carry_the_records_as_compact_json_with_the_missing_keys_in_table_order()
    {
        ValuesAnswer = (200, "{\"uniqueId\":\"A\",\"values\":{\"rate\":\"12\",\"push_time\":\"8:15\"}}");
        // There is no cache, so all four default keys are missing and are asked for.
        var service = Initialized();
        Run(service.FetchDataAsync());

        var (id, values) = (_server.Received[0], _server.Received[1]);
        Assert.Equal(("POST", "/get-active-config-id", "application/json"), (id.Method, id.PathAndQuery, id.Headers["Content-Type"]));
        Assert.Equal("{\"projectId\":\"stonemarrow\"}", id.BodyText);
        Assert.Equal(("POST", "/get-configs", "application/json"), (values.Method, values.PathAndQuery, values.Headers["Content-Type"]));
        // The body is compared as text, which fixes the order of its members as well as that of
        // the keys.
        Assert.Equal("{\"uniqueId\":\"A\",\"keys\":[\"push_time\",\"new_push\",\"rate\",\"ratio\"],\"version\":\"1.0.0\","
            + "\"platform\":\"Android\",\"deviceId\":\"" + _host.Host.Platform.DeviceId + "\"}", values.BodyText);
        Assert.Equal(
        [
            "Requesting active config ID for project: stonemarrow...",
            "Server reports active config is: A",
            "Fetching 4 new keys from server for config 'A'...",
            "Successfully fetched and updated keys for config 'A'.",
        ], _host.Log.Messages(LogSeverity.Info));
        // The server sent rate and push_time as strings, and GetNumber turns "12" into 12. The
        // other two were not in the answer and come from the defaults.
        Assert.Equal((12L, "8:15", true, 0.5), (service.GetNumber("rate"), service.GetString("push_time"), service.GetBoolean("new_push"), service.GetDouble("ratio")));
    }

    [Fact]
    public void Cache_file_is_the_active_version_as_indented_utf8_json_and_is_read_back_at_the_next_start()
    {
        IdAnswer = (200, "{\"uniqueId\":\"cfg-7\"}");
        // The key extra was not asked for, but it is stored and can be read like the others.
        ValuesAnswer = (200, "{\"uniqueId\":\"cfg-7\",\"values\":{\"push_time\":\"9:30\",\"extra\":\"拼图\"}}");
        Run(Initialized().FetchDataAsync());

        var bytes = File.ReadAllBytes(CachePath);
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file must start without one.
        Assert.NotEqual(0xEF, bytes[0]);
        // Line ends are made equal first, because indented JSON may use those of the platform.
        // Only values from the server are in the file; defaults such as rate are not written.
        Assert.Equal("{\n  \"UniqueId\": \"cfg-7\",\n  \"Data\": {\n    \"push_time\": \"9:30\",\n    \"extra\": \"拼图\"\n  }\n}",
            System.Text.Encoding.UTF8.GetString(bytes).ReplaceLineEndings("\n"));
        // No file with the ending .writing may be left behind once the cache has been saved.
        Assert.Empty(Directory.GetFiles(_host.Host.Paths.PersistentDataFolder, "*.writing"));

        _host.Log.Clear();
        // A second service on the same folder: push_time and extra come from the file, and rate,
        // which the file lacks, from the defaults.
        var next = Initialized();
        Assert.Contains("Loaded local config: cfg-7", _host.Log.Messages(LogSeverity.Info));
        Assert.Equal(("9:30", "拼图", 7L), (next.GetString("push_time"), next.GetString("extra"), next.GetNumber("rate")));
    }

    /// <summary>
    /// Each row holds the settings, the answer and the start of the expected error. This table is
    /// static and cannot know the address of a test's own server, so {url} and {dead} are filled in
    /// by the test. In the 64-byte row the answer is 13 + 64 + 2 = 79 bytes long.
    /// </summary>
    public static TheoryData<string, (int, string), string> FailedIdRequests => new()
    {
        { "\"ConfigServerUrl\":\"{url}\"", (500, "down"), IdFailurePrefix + "HTTP/1.1 500 Internal Server Error" },
        { "\"ConfigServerUrl\":\"{url}\"", (200, "not json"), "Unexpected character encountered while parsing value: n." },
        { "\"ConfigServerUrl\":\"{dead}\"", (200, "{}"), IdFailurePrefix },
        { "\"ConfigServerUrl\":\"{url}\",\"RemoteConfigMaxBodyBytes\":64", (200, "{\"uniqueId\":\"" + new string('b', 64) + "\"}"),
            IdFailurePrefix + "Response body exceeds 64 bytes" },
        { "\"ConfigServerUrl\":\"http://config.example.com/\"", (200, "{}"),
            IdFailurePrefix + "'http://config.example.com/get-active-config-id' uses plain http, which is allowed only for a loopback host; use https" },
        { "", (200, "{}"),
            IdFailurePrefix + "'/get-active-config-id' is not an absolute https URL; set the server's URL in shellsettings.json" },
        { "\"ConfigServerUrl\":\"{url}\",\"RemoteConfigMaxBodyBytes\":0", (200, "{}"),
            IdFailurePrefix + "RemoteConfigMaxBodyBytes in shellsettings.json must be a positive number of bytes, not 0" },
    };

    [Theory]
    [MemberData(nameof(FailedIdRequests))]
    public void Failed_active_version_request_ends_its_routine_and_leaves_the_service_uninitialised_with_the_cache_active(
        string settings, (int Status, string Body) answer, string error)
    {
        Settings(settings.Replace("{url}", _server.Url, StringComparison.Ordinal).Replace("{dead}", LoopbackServer.DeadUrl(), StringComparison.Ordinal));
        IdAnswer = answer;
        // The cache is written before the service starts, so that its values are loaded by the
        // time the request fails.
        File.WriteAllText(CachePath, "{\"UniqueId\":\"A\",\"Data\":{\"push_time\":\"8:00\"}}");

        var service = Initialized();

        Assert.Contains(Errors, line => line.Contains("Routine 'FetchActiveConfigIdFromServerAsync' failed: " + error, StringComparison.Ordinal));
        Assert.Equal("8:00", service.GetString("push_time"));
        _host.Log.Clear();
        // The cache lacks rate, and with initialisation unfinished the default 7 is not used: the
        // read gives an empty string and a warning.
        Assert.Equal("", service.GetString("rate"));
        Assert.Equal(["RemoteConfigService has not been initialized yet."], Warnings);
        // Some rows are refused before anything is sent and others reach the server, so the test
        // compares with the count so far and not with a fixed number.
        var requestsSoFar = _server.Received.Count;
        Run(service.FetchDataAsync());
        Assert.Equal(requestsSoFar, _server.Received.Count);
    }

    // 0.0.0.0 stands for a host elsewhere without leaving this machine: it is no loopback address, and a hop to it
    // that is taken fails on connecting, with another error than the refusal.
    [Theory]
    [InlineData(307, "0.0.0.0", false)]
    [InlineData(302, "0.0.0.0", false)]
    [InlineData(307, "127.0.0.1", true)]
    public void A_redirect_keeps_plain_http_on_loopback(int status, string targetHost, bool followed)
    {
        // Answers with its own id X, so a hop that is followed shows in the log as well as in the
        // request count.
        using var target = LoopbackServer.Start(context => context.Response.WriteAsync("{\"uniqueId\":\"X\"}"));
        // Just the host is swapped and the port stays. In the last row the host is replaced by
        // itself, which leaves the URL pointing at the running target.
        var targetUrl = target.Url.Replace("127.0.0.1", targetHost, StringComparison.Ordinal) + "/get-active-config-id";
        using var redirecting = LoopbackServer.Start(context =>
        {
            context.Response.StatusCode = status;
            context.Response.Headers.Location = targetUrl;
            return Task.CompletedTask;
        });
        Settings("\"ConfigServerUrl\":\"" + redirecting.Url + "\"");

        Initialized();

        // A count of zero alone would not tell a refusal from a hop that failed to connect, so the
        // refused rows also check the text of the error.
        Assert.Equal(followed ? 1 : 0, target.Received.Count);
        if (followed)
            Assert.Contains("Server reports active config is: X", _host.Log.Messages(LogSeverity.Info));
        else
            Assert.Contains(Errors, line => line.Contains(IdFailurePrefix + "redirect refused: '" + targetUrl
                + "' uses plain http, which is allowed only for a loopback host; use https", StringComparison.Ordinal));
    }

    /// <summary>
    /// None of these answers names a version, and that is no error: the service counts as
    /// initialised, so cached values and defaults can both be read.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("{\"uniqueId\":null}")]
    [InlineData("{\"uniqueId\":\"\"}")]
    public void Answer_naming_no_version_keeps_the_loaded_cache_and_asks_for_values_with_a_null_id(string answer)
    {
        IdAnswer = (200, answer);
        ValuesAnswer = (200, "{\"uniqueId\":\"A\",\"values\":{\"rate\":\"3\"}}");
        // The cache holds push_time and new_push, which leaves rate and ratio to be asked for. The
        // text "no" reads as false.
        File.WriteAllText(CachePath, "{\"UniqueId\":\"A\",\"Data\":{\"push_time\":\"8:00\",\"new_push\":\"no\"}}");

        var service = Initialized();
        Assert.Equal(("8:00", false, 0.5), (service.GetString("push_time"), service.GetBoolean("new_push"), service.GetDouble("ratio")));
        Run(service.FetchDataAsync());

        // The id sent is the one the server named, here none, and not the A of the cache.
        Assert.StartsWith("{\"uniqueId\":null,\"keys\":[\"rate\",\"ratio\"],", _server.Received[1].BodyText);
        Assert.Equal(3L, service.GetNumber("rate"));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// With neither source naming a version the fetch stops at an error before sending, so the id
    /// request stays the only one. Initialisation itself did end, which is why the default is still
    /// served without a warning.
    /// </summary>
    [Fact]
    public void Without_cache_and_without_a_named_version_a_fetch_reports_that_no_version_is_known()
    {
        IdAnswer = (200, "{}");
        var service = Initialized();
        Run(service.FetchDataAsync());

        Assert.Equal(["Cannot fetch values; no active config version is known. Initialization might have failed."], Errors);
        Assert.Single(_server.Received);
        Assert.Equal("9:00", service.GetString("push_time"));
    }

    [Fact]
    public void Active_version_request_times_out_after_five_seconds_of_engine_time()
    {
        _server.HoldAnswers = true;
        var service = new RemoteConfigService();
        // Started by hand, because Initialized would pump until the routine ends, and the test has
        // to look at it while it is running.
        var running = _owner.StartRoutine(service.InitializeAsync(Defaults()));
        _server.WaitForRequests(1);

        // 4.9 seconds must not be enough; the next 0.1 brings the total to the limit of five, and
        // one more frame lets the routine end.
        _host.Advance(TimeSpan.FromSeconds(4.9));
        Assert.False(running.IsDone);
        _host.Advance(TimeSpan.FromSeconds(0.1));
        _host.Frame();

        Assert.True(running.IsDone);
        Assert.Contains(Errors, line => line.Contains(IdFailurePrefix + "Request timeout", StringComparison.Ordinal));
        _host.Log.Clear();
        // The time-out leaves the service uninitialised, so even a key with a default reads as
        // empty, with one warning.
        Assert.Equal("", service.GetString("push_time"));
        Assert.Single(Warnings);
    }

    [Fact]
    public void Values_request_has_no_time_out()
    {
        var service = Initialized();
        // Set after Initialized has returned, since holding answers earlier would have stalled the
        // id request.
        _server.HoldAnswers = true;
        ValuesAnswer = (200, "{\"uniqueId\":\"A\",\"values\":{\"rate\":\"30\"}}");
        var running = _owner.StartRoutine(service.FetchDataAsync());
        // The count includes the id request, so the second one is the values request now being
        // held.
        _server.WaitForRequests(2);

        // Ten minutes is far beyond the five seconds allowed for the id request, and the routine
        // must still be waiting.
        _host.Advance(TimeSpan.FromMinutes(10));
        Assert.False(running.IsDone);
        _server.Release();
        _host.PumpUntil(() => running.IsDone);
        Assert.Equal(30L, service.GetNumber("rate"));
    }

    /// <summary>
    /// An answer is merged if it has both an id and values; the last two rows have values but no
    /// usable id, so rate stays 7. The file is still written, with the active version A and no
    /// data.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("{\"uniqueId\":\"A\"}")]
    [InlineData("{\"uniqueId\":\"A\",\"values\":null}")]
    [InlineData("{\"values\":{\"rate\":\"1\"}}")]
    [InlineData("{\"uniqueId\":\"\",\"values\":{\"rate\":\"1\"}}")]
    public void Values_answer_without_values_or_id_is_warned_about_merges_nothing_and_still_saves(string answer)
    {
        ValuesAnswer = (200, answer);
        var service = Initialized();
        Run(service.FetchDataAsync());

        Assert.Equal(["Server value-response was empty or did not contain a uniqueId."], Warnings);
        Assert.Equal(7L, service.GetNumber("rate"));
        Assert.Equal("{\"UniqueId\":\"A\",\"Data\":{}}", Compact(File.ReadAllText(CachePath)));
        Assert.Contains("Successfully fetched and updated keys for config 'A'.", _host.Log.Messages(LogSeverity.Info));
    }

    /// <summary>
    /// Unlike an answer that merely lacks values, these end the routine with an error before the
    /// save, so no cache file appears. The last row is well-formed JSON but has an object where a
    /// text value is expected.
    /// </summary>
    [Theory]
    [InlineData(500, "{}", "HTTP Error: HTTP/1.1 500 Internal Server Error")]
    [InlineData(200, "<html>", "Unexpected character encountered while parsing value: <.")]
    [InlineData(200, "{\"uniqueId\":\"A\",\"values\":{\"rate\":{\"nested\":1}}}", "Unexpected character encountered while parsing value: {.")]
    public void Failed_values_request_ends_its_routine_merges_nothing_and_writes_no_cache(int status, string body, string error)
    {
        ValuesAnswer = (status, body);
        var service = Initialized();
        Run(service.FetchDataAsync());

        Assert.Contains(Errors, line => line.Contains("Routine 'FetchValuesFromServerAsync' failed: " + error, StringComparison.Ordinal));
        Assert.False(File.Exists(CachePath));
        Assert.DoesNotContain(_host.Log.AllMessages, line => line.StartsWith("Successfully fetched", StringComparison.Ordinal));
        Assert.Equal(7L, service.GetNumber("rate"));
    }

    /// <summary>
    /// A null from the server counts as no value: it is named in the warning, left out of the cache
    /// and covered by the default. The key therefore remains missing and is asked for again by the
    /// next fetch.
    /// </summary>
    [Fact]
    public void Values_answer_with_nulls_keeps_those_keys_at_their_defaults_and_asks_for_them_again()
    {
        ValuesAnswer = (200, "{\"uniqueId\":\"A\",\"values\":{\"push_time\":null,\"rate\":\"9\",\"new_push\":null}}");
        var service = Initialized();
        Run(service.FetchDataAsync());

        Assert.Equal(("9:00", 9L, true), (service.GetString("push_time"), service.GetNumber("rate"), service.GetBoolean("new_push")));
        Assert.Equal(["Server value-response held no value for: push_time, new_push"], Warnings);
        Assert.Equal("{\"UniqueId\":\"A\",\"Data\":{\"rate\":\"9\"}}", Compact(File.ReadAllText(CachePath)));

        Run(service.FetchDataAsync());
        // Index 2 is the second values request, after the id request and the first values request.
        // The key rate is now held and has left the list.
        Assert.Contains("\"keys\":[\"push_time\",\"new_push\",\"ratio\"]", _server.Received[2].BodyText);
    }

    /// <summary>
    /// The rows are broken syntax, an array in place of the object, an array in place of Data, and
    /// a bare string. Each is logged as one error, and the defaults remain in use.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("[1,2]")]
    [InlineData("{\"UniqueId\":\"A\",\"Data\":[1]}")]
    [InlineData("\"just text\"")]
    public void Corrupted_cache_file_is_logged_and_start_up_goes_on_without_an_active_version(string cache)
    {
        File.WriteAllText(CachePath, cache);
        // The server names no version either, so the id A in one of the broken files must not turn
        // up as the active version.
        IdAnswer = (200, "{}");
        var service = Initialized();

        var error = Assert.Single(Errors);
        Assert.StartsWith("Failed to load local config file " + CachePath + ": ", error);
        Assert.Equal("9:00", service.GetString("push_time"));
        Run(service.FetchDataAsync());
        Assert.Equal("Cannot fetch values; no active config version is known. Initialization might have failed.", Errors[^1]);
        // The failed fetch saves nothing, so the unreadable file is left as it was.
        Assert.Equal(cache, File.ReadAllText(CachePath));
    }

    /// <summary>
    /// A null inside the cached Data differs from a null sent by the server: the key counts as held
    /// and reads as an empty string, not as its default 7.
    /// </summary>
    [Fact]
    public void Cache_file_with_null_members_loads_what_it_holds()
    {
        File.WriteAllText(CachePath, "{\"UniqueId\":\"A\",\"Data\":{\"rate\":null,\"ratio\":\"0.25\"}}");
        var service = Initialized();
        Assert.Empty(Errors);
        Assert.Equal(("", 0.25), (service.GetString("rate"), service.GetDouble("ratio")));

        // With Data itself null nothing is held, so the defaults apply and all four keys are asked
        // for.
        File.WriteAllText(CachePath, "{\"UniqueId\":\"A\",\"Data\":null}");
        service = Initialized();
        Assert.Empty(Errors);
        Assert.Equal("9:00", service.GetString("push_time"));
        Run(service.FetchDataAsync());
        Assert.Contains("\"keys\":[\"push_time\",\"new_push\",\"rate\",\"ratio\"]", _server.Received[^1].BodyText);
    }

    /// <summary>
    /// An early fetch is silent, with no log line and no request, while each read logs a warning of
    /// its own, which makes three. GetNumber raises, whereas GetString gives an empty string and
    /// GetBoolean false.
    /// </summary>
    [Fact]
    public void Fetch_before_initialisation_does_nothing_and_reads_fall_back_with_a_warning()
    {
        var service = new RemoteConfigService();
        Run(service.FetchDataAsync());
        Assert.Empty(_host.Log.AllMessages);
        Assert.Empty(_server.Received);

        Assert.Throws<FormatException>(() => service.GetNumber("rate"));
        Assert.Equal("", service.GetString("rate"));
        Assert.False(service.GetBoolean("rate"));
        Assert.Equal(3, Warnings.Count);
        Assert.All(Warnings, line => Assert.Equal("RemoteConfigService has not been initialized yet.", line));
    }

    /// <summary>
    /// Creating the service must neither send a request nor write the cache; that work belongs to
    /// the two routines.
    /// </summary>
    [Fact]
    public void Construction_does_no_io()
    {
        _ = new RemoteConfigService();
        Assert.Empty(_server.Received);
        Assert.False(File.Exists(CachePath));
    }

    /// <summary>
    /// Parses and rewrites the JSON without white space, so a comparison does not depend on
    /// indentation or line ends.
    /// </summary>
    private static string Compact(string json) => Newtonsoft.Json.Linq.JToken.Parse(json).ToString(Newtonsoft.Json.Formatting.None);
}
