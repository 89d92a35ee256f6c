/*
 * Exercises the DevServer's router and update check over real HTTP, both through the shell's
 * ResourceUpdateManager and with hand-built requests. A normal request is JSON encoded by
 * Messaging and wrapped in a payload envelope, and the answer is decoded before it is read. Each
 * test starts its own server with a manifest and optional settings, then compares the answer with
 * the line the server logged for it. The tests differ mainly in what they break: the manifest, the
 * settings, the body, the method or the path.
 */
using System.Text;
using Game.Hotfix;
using GameShell.DevServer;
using GameShell.Engine;
using GameShell.Tests.Support;
using NetHttpClient = System.Net.Http.HttpClient;

namespace DevServer.Tests;

/// <summary>
/// Keeps these tests from running beside others of the same collection. They share the manager
/// singleton and the engine host, and one test asserts that no host is running.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class UpdateEndpointTests
{
    /// <summary>
    /// The version is a number here, while the check answers it as the string "21".
    /// </summary>
    private const string Manifest = "{\"ResVersion\":21,\"BundleInfoList\":[{\"bundleName\":\"ui/main.ab\",\"md5\":\"0cc175b9c0f1b6a831c399e269772661\",\"size\":1}]}";

    private static readonly NetHttpClient Raw = new();

    /// <summary>
    /// Blocks until the answer is there. An error status does not throw, so refusals such as 400 or
    /// 413 can be read like any other answer.
    /// </summary>
    private static HttpResponseMessage Post(string url, string body) =>
        Raw.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/json")).GetAwaiter().GetResult();

    private static HttpResponseMessage Get(string url) => Raw.GetAsync(url).GetAwaiter().GetResult();

    private static string Envelope(string json) => "{\"payload\":\"" + Messaging.Encode(json) + "\"}";

    private static string Body(HttpResponseMessage response) => response.Content.ReadAsStringAsync().GetAwaiter().GetResult();

    /// <summary>
    /// The host reports version 1.4.2. A minimum that is absent, empty, null or equal does not
    /// force an update. 1.4.10 does, because the parts are compared as numbers (10 is above 2)
    /// where plain text order would put it lower; a bare "2" is higher by its first part.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("{\"minAppVersion\":\"\"}", false)]
    [InlineData("{\"minAppVersion\":null}", false)]
    [InlineData("{\"minAppVersion\":\"1.4.2\"}", false)]
    [InlineData("{\"minAppVersion\":\"1.4.10\"}", true)]
    [InlineData("{\"minAppVersion\":\"2\"}", true)]
    public void Shell_finds_the_check_through_the_router_and_reads_the_latest_version(string? serverSettings, bool force)
    {
        using var server = new RunningDevServer(Manifest, serverSettings);
        using var host = new ShellTestHost();
        // Only the router's address is configured, so the manager has to learn the address of the
        // check from the router's answer.
        host.Configure("\"RouterUrl\":\"" + server.Url + "/GetRouter\"");
        var manager = ResourceUpdateManager.instance;
        var routed = false;
        manager.RequestRouter(() => routed = true);
        // The check must not be sent before this: its address is in ProtoId2UrlDic only once the
        // router has answered.
        host.PumpUntil(() => routed);

        Assert.Equal(server.Url + "/hot_update_check", manager.ProtoId2UrlDic["hot_update_check"]);
        Assert.Equal(server.Url + "/GetRouter", manager.ProtoId2UrlDic["GetRouter"]);
        Proto_UpdateABResp? answer = null;
        manager.HttpRequest<Proto_UpdateABResp>(new Proto_UpdateABReq(), a => answer = a);
        host.PumpUntil(() => answer is not null);

        Assert.Equal((0, "21", server.Url + "/content", force, EHttpRequestResult.Success),
            (answer!.status, answer.res_version, answer.url, answer.is_force_update, answer.RequestResult));
        // Cuts each line just after ",200,", whose length is the 5, because the time that follows
        // varies. Comparing the whole list also shows that there was one router call, then one
        // check, and nothing else.
        Assert.Equal(
            [$"DevServer,POST /GetRouter,200,", $"DevServer,POST /hot_update_check,200,"],
            server.LogLines.Select(l => l[..(l.IndexOf(",200,", StringComparison.Ordinal) + 5)]));
        Assert.EndsWith($"appversion=1.4.2,res_version=21,force={force}", server.LogLines[1]);
    }

    /// <summary>
    /// The minimum is 1.4.0: 1.4.1 is above it, while 1.3.9 is below it in the second part even
    /// though its last part is larger.
    /// </summary>
    [Theory]
    [InlineData("1.4.1", false)]
    [InlineData("1.3.9", true)]
    public void Records_built_by_the_client_types_are_read_and_answered_with_no_host_running(string appVersion, bool force)
    {
        using var server = new RunningDevServer(Manifest, "{\"minAppVersion\":\"1.4.0\"}");
        // All the members the check depends on are given here, as there is no host to take them
        // from.
        var info = new RequestBasicInfo { AppVersion = appVersion, PackageName = "com.test.puzzle", Platform = "linux", ResVersion = "20" };

        var router = JsonHelper.DeserializeObject<Proto_GetRouterResp>(
            PayloadCodec.Decode(Body(Post(server.Url + "/GetRouter", Envelope(JsonHelper.SerializeObject(new Proto_GetRouterReq(info))))), Messaging.Substitutes))!;
        var check = JsonHelper.DeserializeObject<Proto_UpdateABResp>(
            PayloadCodec.Decode(Body(Post(server.Url + "/hot_update_check", Envelope(JsonHelper.SerializeObject(new Proto_UpdateABReq(info))))), Messaging.Substitutes))!;

        // Asserted after both exchanges, so neither building the requests nor serving them may
        // have started a host.
        Assert.False(EngineHost.IsRunning);
        Assert.Equal(server.Url + "/hot_update_check", router.GetProtoId2UrlDic()[Proto_UpdateABReq.PROTO_ID]);
        Assert.Equal((0, "21", force), (check.status, check.res_version, check.is_force_update));
        Assert.EndsWith($",appversion={appVersion},res_version=21,force={force}", server.LogLines[1]);
    }

    [Fact]
    public void Members_the_client_leaves_out_are_not_filled_in_from_a_host_beside_the_server()
    {
        using var server = new RunningDevServer(Manifest, "{\"minAppVersion\":\"1.4.0\"}");
        using var host = new ShellTestHost();
        host.Configure();
        // Shows that the trap is set: in this process a new request takes 1.4.2 from the host,
        // which would pass the minimum of 1.4.0.
        Assert.Equal("1.4.2", new Proto_UpdateABReq().appversion);

        var answer = JsonHelper.DeserializeObject<Proto_UpdateABResp>(
            PayloadCodec.Decode(Body(Post(server.Url + "/hot_update_check", Envelope("{\"res_version\":\"20\"}"))), Messaging.Substitutes))!;

        // The body has no appversion. The server must read it as empty and force the update; had
        // it filled in the host's 1.4.2, this would be false.
        Assert.True(answer.is_force_update);
        Assert.EndsWith(",appversion=,res_version=21,force=True", server.LogLines.Single());
    }

    [Fact]
    public void Chinese_text_survives_the_trip_to_the_server_and_back()
    {
        using var server = new RunningDevServer("{\"ResVersion\":3,\"BundleInfoList\":[]}");
        // The text passes through the encoding on its way in and must come out unchanged in the
        // log line, which the last assertion reads.
        var response = Post(server.Url + "/hot_update_check", Envelope("{\"appversion\":\"1.0-测试版\"}"));

        Assert.Equal(200, (int)response.StatusCode);
        var answer = JsonHelper.DeserializeObject<Proto_UpdateABResp>(PayloadCodec.Decode(Body(response), Messaging.Substitutes))!;
        Assert.Equal("3", answer.res_version);
        Assert.Contains("appversion=1.0-测试版,", server.LogLines.Single());
    }

    /// <summary>
    /// The rows are no manifest, one cut off in the middle, and one whose bundle name climbs out of
    /// the content folder. The last two share one reason, and the version stays null so that the
    /// client has nothing to install.
    /// </summary>
    [Theory]
    [InlineData(null, "no published ABconfig.json")]
    [InlineData("{\"ResVersion\":", "ABconfig.json is unreadable or names an unusable bundle")]
    [InlineData("{\"ResVersion\":4,\"BundleInfoList\":[{\"bundleName\":\"../../etc/passwd\"}]}", "ABconfig.json is unreadable or names an unusable bundle")]
    public void Without_a_usable_manifest_the_check_says_why_and_names_no_version(string? manifest, string reason)
    {
        using var server = new RunningDevServer(manifest);
        var response = Post(server.Url + "/hot_update_check", Envelope("{\"appversion\":\"1.0.0\"}"));

        var answer = JsonHelper.DeserializeObject<Proto_UpdateABResp>(PayloadCodec.Decode(Body(response), Messaging.Substitutes))!;
        Assert.Equal((1, reason, null), (answer.status, answer.errlog, answer.res_version));
    }

    /// <summary>
    /// The slash at the end of a mirror is dropped, as it is for the first address. With no mirrors
    /// the member is missing altogether, not null or an empty list.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "https://cdn1.example.com/game/", "http://127.0.0.1:9/content" }, "[\"https://cdn1.example.com/game\",\"http://127.0.0.1:9/content\"]")]
    public void The_check_lists_the_content_mirrors_beside_its_url_and_leaves_the_member_out_without_them(string[] mirrors, string? listed)
    {
        using var server = new RunningDevServer("{\"ResVersion\":3,\"BundleInfoList\":[]}", contentMirrors: mirrors);

        // The decoded JSON is kept as text because a deserialized answer could not tell a missing
        // member from a null one.
        var json = PayloadCodec.Decode(Body(Post(server.Url + "/hot_update_check", Envelope("{}"))), Messaging.Substitutes)!;

        var answer = JsonHelper.DeserializeObject<Proto_UpdateABResp>(json)!;
        Assert.Equal(server.Url + "/content", answer.url);
        if (listed is null)
            Assert.DoesNotContain("content_urls", json);
        else
            Assert.Contains(",\"content_urls\":" + listed, json);
    }

    [Fact]
    public void New_publication_is_seen_without_a_restart()
    {
        using var server = new RunningDevServer("{\"ResVersion\":1}");
        // Written while the server is already running, so an answer of "2" means the manifest was
        // not fixed at start.
        File.WriteAllText(Path.Combine(server.Content, "ABconfig.json"), "{\"ResVersion\":2}");
        var answer = JsonHelper.DeserializeObject<Proto_UpdateABResp>(
            PayloadCodec.Decode(Body(Post(server.Url + "/hot_update_check", Envelope("{}"))), Messaging.Substitutes))!;
        Assert.Equal("2", answer.res_version);
    }

    /// <summary>
    /// Rows that start with "ENVELOPE:" have the rest encoded before sending, so they get past the
    /// envelope and test what is inside. The others are sent as they stand and fail at the
    /// envelope. A member of the wrong type is named in the refusal.
    /// </summary>
    [Theory]
    [InlineData("not json at all", 400, "body is not an encoded payload")]
    [InlineData("[1,2]", 400, "body is not an encoded payload")]
    [InlineData("{\"payload\":\"%%%%\"}", 400, "body is not an encoded payload")]
    [InlineData("{\"payload\":\"\"}", 400, "body is not an encoded payload")]
    [InlineData("", 400, "body is not an encoded payload")]
    [InlineData("ENVELOPE:[1,2,3]", 400, "payload is not a JSON object")]
    [InlineData("ENVELOPE:{broken", 400, "payload is not a JSON object")]
    [InlineData("ENVELOPE:null", 400, "payload is not a JSON object")]
    [InlineData("ENVELOPE:\"GetRouter\"", 400, "payload is not a JSON object")]
    [InlineData("ENVELOPE:{\"fb_age\":\"old\"}", 400, "payload does not read at fb_age")]
    [InlineData("ENVELOPE:{\"client_time\":null}", 400, "payload does not read at client_time")]
    [InlineData("ENVELOPE:{\"appversion\":{\"major\":1}}", 400, "payload does not read at appversion")]
    public void Bad_bodies_get_a_clear_refusal_and_one_log_line(string body, int status, string reason)
    {
        using var server = new RunningDevServer(Manifest);
        if (body.StartsWith("ENVELOPE:", StringComparison.Ordinal))
            body = Envelope(body["ENVELOPE:".Length..]);

        var response = Post(server.Url + "/GetRouter", body);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(reason, Body(response));
        // A refused request leaves exactly one line, and the reason in it is the same text that
        // the client received.
        var line = Assert.Single(server.LogLines);
        Assert.StartsWith($"DevServer,POST /GetRouter,{status},", line);
        Assert.EndsWith("ms," + reason, line);
    }

    [Fact]
    public void Oversized_body_is_refused()
    {
        using var server = new RunningDevServer(Manifest);
        // One byte more than 1 MiB, as each 'a' is a single byte in UTF-8. The body is no valid
        // envelope either, so 413 shows that the size is judged first.
        var response = Post(server.Url + "/hot_update_check", new string('a', 1024 * 1024 + 1));
        Assert.Equal(413, (int)response.StatusCode);
    }

    [Fact]
    public void Unreadable_server_settings_answer_500()
    {
        // The settings are cut-off JSON. The server still starts, and the error appears when a
        // check is answered.
        using var server = new RunningDevServer(Manifest, "{\"minAppVersion\":");
        var response = Post(server.Url + "/hot_update_check", Envelope("{\"appversion\":\"1.0.0\"}"));
        Assert.Equal(500, (int)response.StatusCode);
    }

    [Fact]
    public void Other_methods_and_paths_are_not_served_but_still_logged()
    {
        using var server = new RunningDevServer(Manifest);
        // A known path with the wrong method gives 405 and an unknown path 404. Each must leave a
        // log line, hence the count of 2.
        Assert.Equal(405, (int)Get(server.Url + "/GetRouter").StatusCode);
        Assert.Equal(404, (int)Post(server.Url + "/nothing", Envelope("{}")).StatusCode);
        Assert.Equal(2, server.LogLines.Length);
    }

    [Fact]
    public void Port_zero_gives_each_server_its_own_free_loopback_port()
    {
        // Both servers are alive at the same time, so they cannot hold the same port and their
        // addresses must differ.
        using var a = new RunningDevServer(Manifest);
        using var b = new RunningDevServer(Manifest);
        Assert.StartsWith("http://127.0.0.1:", a.Url);
        Assert.NotEqual(a.Url, b.Url);
    }
}
