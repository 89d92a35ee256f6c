/*
 * Tests how ResourceUpdateManager handles its singleton, the router table, HTTP requests with
 * their retries, and the network check. xUnit builds a new instance of the class for each test, so
 * every test starts with its own ShellTestHost and disposes it at the end. Loopback servers play
 * the router and the update server, so a test awaits their answers with PumpUntil, while retry
 * delays pass by advancing the engine clock by hand. Routes come either from a router answer or
 * straight from the test, which writes them into ProtoId2UrlDic.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.Platform;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;
using HttpClient = Game.Hotfix.HttpClient;

namespace Shell.Tests.update;

[Collection(ProcessWide.Name)]
public sealed class ResourceUpdateManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the network test replaces it with a host built for another
    /// NetworkAccess.
    /// </summary>
    private ShellTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Encodes the body with Messaging.Encode, as the client decodes what it receives. The request
    /// path is offered to the function but the tests here ignore it, so the same helper also serves
    /// as an update-check server.
    /// </summary>
    private static LoopbackServer RouterServer(Func<string, string> answerFor) =>
        LoopbackServer.Start(c => c.Response.WriteAsync(Messaging.Encode(answerFor(c.Request.Path.Value!))));

    [Fact]
    public void Instance_lives_on_its_own_object_that_survives_scene_changes_and_comes_back_after_destruction()
    {
        var manager = ResourceUpdateManager.instance;
        Assert.Same(manager, ResourceUpdateManager.instance);
        Assert.Equal("ResourceUpdateManager", manager.Owner.Name);
        Assert.True(manager.Owner.SurvivesSceneChange);

        // The getter has to notice the destruction: handing out the old reference again would fail
        // both checks below.
        manager.Owner.Destroy();
        var again = ResourceUpdateManager.instance;
        Assert.NotSame(manager, again);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void Router_answer_fills_the_table_over_the_configured_router_url_and_then_calls_back()
    {
        // The entry without a key, the number 5 and the null must be skipped without spoiling the
        // rest, and the extra field is ignored, so two usable routes remain.
        using var server = RouterServer(_ => "{\"status\":0,\"router_list\":[{\"key\":\"hot_update_check\",\"url\":\"http://check\"},"
            + "{\"url\":\"http://no-key\"},{\"key\":\"GetRouter\",\"url\":\"http://router2\",\"extra\":1},5,null]}");
        _host.Configure("\"RouterUrl\":\"" + server.Url + "/router\"");
        var manager = ResourceUpdateManager.instance;
        // Seeded before the request to show that the answer is merged into the table and does not
        // replace it.
        manager.ProtoId2UrlDic["kept"] = "http://kept";
        var completions = 0;

        manager.RequestRouter(() => completions++);
        _host.PumpUntil(() => completions == 1);

        Assert.Equal("/router", server.Received.Single().PathAndQuery);
        Assert.Equal(new Dictionary<string, string>
        {
            ["kept"] = "http://kept",
            ["GetRouter"] = "http://router2",
            ["hot_update_check"] = "http://check",
        }, manager.ProtoId2UrlDic);
        Assert.NotNull(manager.Owner.GetComponent<HttpClient>());
        Assert.Contains("ResourceUpdateManager,RequestRouter!", _host.Log.Messages(LogSeverity.Info));
    }

    [Fact]
    public void Failed_router_attempts_hand_over_failure_records_every_five_seconds_and_warn_about_the_empty_table()
    {
        using var server = LoopbackServer.Start(c =>
        {
            c.Response.StatusCode = 503;
            return Task.CompletedTask;
        });
        _host.Configure("\"RouterUrl\":\"" + server.Url + "\"");
        var manager = ResourceUpdateManager.instance;
        var completions = 0;
        manager.RequestRouter(() => completions++);
        _host.PumpUntil(() => completions == 1);

        // The retry is due at 5.0 seconds. At 4.9 the network is settled first, so a request sent
        // too early would be counted; the remaining 0.1 then triggers the second attempt.
        _host.Advance(TimeSpan.FromSeconds(4.9));
        _host.SettleNetwork();
        Assert.Equal(1, completions);
        _host.Advance(TimeSpan.FromSeconds(0.1));
        _host.PumpUntil(() => completions == 2);
        Assert.Equal(2, server.Received.Count);
        // One warning for each of the two failed attempts. The configured address still stands
        // under GetRouter afterwards, which is what lets the next attempt find the router.
        Assert.Equal(2, _host.Log.Messages(LogSeverity.Warning).Count(m => m == "ResourceUpdateManager,SetProtoId2UrlDic error,dic is empty!"));
        Assert.Equal(server.Url, manager.ProtoId2UrlDic["GetRouter"]);
    }

    [Fact]
    public void Failed_attempt_gives_the_handler_a_fresh_record_with_the_largest_status_and_the_result()
    {
        _host.Configure();
        var manager = ResourceUpdateManager.instance;
        manager.ProtoId2UrlDic[Proto_UpdateABReq.PROTO_ID] = LoopbackServer.DeadUrl();
        var answers = new List<Proto_UpdateABResp>();

        manager.HttpRequest<Proto_UpdateABResp>(new Proto_UpdateABReq(), answers.Add);
        _host.PumpUntil(() => answers.Count == 1);

        var record = answers.Single();
        // int.MaxValue marks a record made for a failure, so it cannot be taken for the status 0
        // of a good answer; the remaining fields keep their defaults.
        Assert.Equal((int.MaxValue, EHttpRequestResult.Failed, false, null, null),
            (record.status, record.RequestResult, record.is_force_update, record.res_version, record.url));
    }

    [Fact]
    public void Kind_without_a_url_fails_with_NoURL_and_retries_every_five_seconds()
    {
        _host.Configure();
        var answers = new List<Proto_UpdateABResp>();
        ResourceUpdateManager.instance.HttpRequest<Proto_UpdateABResp>(new Proto_UpdateABReq(), answers.Add);
        // Attempts fall at 0, 5 and 10 seconds, which gives the three answers. No pumping is
        // needed, since without a url nothing goes on the wire.
        _host.Advance(TimeSpan.FromSeconds(5));
        _host.Advance(TimeSpan.FromSeconds(5));

        Assert.Equal(3, answers.Count);
        Assert.All(answers, a => Assert.Equal(EHttpRequestResult.NoURL, a.RequestResult));
    }

    [Fact]
    public void Answer_reaches_the_handler_and_the_request_carries_the_resource_version()
    {
        // res_version is a JSON number here but must arrive as the string "14".
        using var server = RouterServer(_ => "{\"status\":0,\"is_force_update\":true,\"res_version\":14,\"url\":\"http://c\"}");
        _host.Configure();
        var manager = ResourceUpdateManager.instance;
        manager.SetResVersion("13");
        manager.ProtoId2UrlDic[Proto_UpdateABReq.PROTO_ID] = server.Url + "/check";
        Proto_UpdateABResp? answer = null;

        manager.HttpRequest<Proto_UpdateABResp>(new Proto_UpdateABReq(), a => answer = a);
        _host.PumpUntil(() => answer is not null);

        Assert.Equal(("14", true, EHttpRequestResult.Success), (answer!.res_version, answer.is_force_update, answer.RequestResult));
        // The closing brace in the expected text pins these two as the last fields of the request,
        // so their order matters too.
        Assert.Contains("\"res_version\":\"13\",\"Priority\":2}", Messaging.DecodeRequest(server.Received.Single().Body));
    }

    [Fact]
    public void Missing_record_sends_nothing_and_a_missing_handler_is_fine()
    {
        _host.Configure();
        var manager = ResourceUpdateManager.instance;
        // A null request must not reach the handler even as a failure; only the warning is left as
        // a trace.
        manager.HttpRequest<Proto_UpdateABResp>(null, _ => Assert.Fail("called"));
        Assert.Contains("ResourceUpdateManager,发送http消息失败，不满足发送消息条件!", _host.Log.Messages(LogSeverity.Warning));

        // No route is set, so the attempt fails, and advancing five seconds brings the retry as
        // well: both must get by without a handler.
        manager.HttpRequest<Proto_UpdateABResp>(new Proto_UpdateABReq(), null);
        _host.Advance(TimeSpan.FromSeconds(5));
    }

    [Theory]
    [InlineData(true, NetworkAccess.LocalNetwork, true)]
    [InlineData(true, NetworkAccess.Mobile, true)]
    [InlineData(true, NetworkAccess.None, false)]
    [InlineData(false, NetworkAccess.LocalNetwork, false)]
    public void Network_needs_the_build_switch_and_a_reachable_network(bool enabled, NetworkAccess access, bool expected)
    {
        // Network access is fixed when the host is built, so the first host is disposed and a new
        // one made.
        _host.Dispose();
        _host = new ShellTestHost(network: access);
        _host.Configure();
        if (!enabled)
            _host.WriteResource("gameconfig.json", "{\"EnableNetwork\":false}");

        Assert.Equal(expected, ResourceUpdateManager.instance.HasNetwork());
    }
}
