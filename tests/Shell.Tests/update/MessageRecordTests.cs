/*
 * Pins the JSON of the update and router messages, both the requests sent and the answers read. A
 * request fills its basic members from the running host when it is built and again on
 * ReloadBasicInfo, so each test configures the host and sets the resource version first. Answers
 * are read leniently in places: a missing status becomes -1 and bad router elements are dropped,
 * while a wrong type elsewhere makes the whole answer null. The time zone, host and update manager
 * are process-wide, hence the shared collection.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Shell.Tests.Support;

namespace Shell.Tests.update;

[Collection(ProcessWide.Name)]
public sealed class MessageRecordTests : IDisposable
{
    // client_time is local time against the local epoch; a zone with one offset since 1970 makes it plain Unix time.
    private readonly FixedTimeZone _zone = new("Asia/Shanghai");
    /// <summary>
    /// Created after the zone and disposed before it, so the host runs in the fixed zone for its
    /// whole life.
    /// </summary>
    private readonly ShellTestHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _zone.Dispose();
    }

    /// <summary>
    /// A request kind with a field and a priority of its own, to show where a derived type's
    /// members land in the JSON.
    /// </summary>
    private sealed class KindWithField : ProtoReqBase
    {
        public string? level_id;

        public override string ProtoId => "level";

        public override EHttpRequestPriority Priority => EHttpRequestPriority.Login;
    }

    [Fact]
    public void Request_serialises_its_25_members_in_order_then_priority_2()
    {
        _host.Configure();
        // Set before the request is built, because the record copies the version at that moment.
        ResourceUpdateManager.instance.SetResVersion("12");
        var json = JsonHelper.SerializeObject(new Proto_UpdateABReq());
        var device = _host.Host.Platform.DeviceId;

        // The whole text is compared, so order, nulls and defaults are all fixed. 1767225600 is
        // the start of 2026 in UTC, and 28800 is the zone's eight hours in seconds.
        Assert.Equal(
            "{\"user_id\":null,\"device_id\":\"" + device + "\",\"client_time\":1767225600,\"packagename\":\"com.test.puzzle\","
            + "\"appversion\":\"1.4.2\",\"platform\":\"linux\",\"adjust_adid\":null,\"adjust_gpsadid\":null,\"adjust_idfa\":null,"
            + "\"onsignal_playerid\":\"\",\"country\":null,\"systemversion\":null,\"devicemodle\":null,\"social_id\":null,"
            + "\"social_type\":null,\"fb_name\":null,\"fb_email\":null,\"fb_gender\":null,\"fb_age\":0,\"push_id\":\"\","
            + "\"push_type\":\"Firebase\",\"channel\":\"google\",\"appname\":\"Puzzle 拼图\",\"timezone_offset\":28800,"
            + "\"res_version\":\"12\",\"Priority\":2}",
            json);
    }

    [Fact]
    public void China_channel_leaves_the_device_out()
    {
        _host.Configure("\"ChannelType\":3");
        var json = JsonHelper.SerializeObject(new Proto_GetRouterReq());

        // The member is still written, as null, so the shape of the message is the same for each
        // channel.
        Assert.Contains("\"user_id\":null,\"device_id\":null,\"client_time\":", json);
    }

    [Fact]
    public void Kind_fields_come_first_and_an_overridden_priority_is_written_last()
    {
        _host.Configure();
        var json = JsonHelper.SerializeObject(new KindWithField { level_id = "L9" });

        // The derived type's own field precedes the inherited ones, but Priority stays at the end
        // even when overridden.
        Assert.StartsWith("{\"level_id\":\"L9\",\"user_id\":null,", json);
        Assert.EndsWith(",\"Priority\":1}", json);
        // ProtoId names the message for the code and is not part of what is sent.
        Assert.DoesNotContain("ProtoId", json);
    }

    [Fact]
    public void Client_time_is_unix_seconds_rounded_to_the_nearest()
    {
        _host.Configure();
        _host.Time.Advance(TimeSpan.FromMilliseconds(1500));
        // 1.5 s lies halfway between 1 and 2 and goes to the even 2; the 1.9 s below is simply
        // nearer to 2.
        Assert.Equal(1767225602, new Proto_UpdateABReq().client_time);
        _host.Time.Advance(TimeSpan.FromMilliseconds(400));
        Assert.Equal(1767225602, new Proto_UpdateABReq().client_time);
        _host.Time.Advance(TimeSpan.FromMilliseconds(600));
        Assert.Equal(1767225602, new Proto_UpdateABReq().client_time); // 2.5 s: a half goes to the even neighbour
    }

    [Fact]
    public void Reloading_refreshes_time_and_version_and_keeps_caller_fields()
    {
        _host.Configure();
        ResourceUpdateManager.instance.SetResVersion("3");
        var request = new Proto_UpdateABReq { user_id = "u1", country = "FR", onsignal_playerid = "sig" };
        _host.Time.Advance(TimeSpan.FromSeconds(60));
        ResourceUpdateManager.instance.SetResVersion("4");

        // Time and version are read again, and onsignal_playerid goes back to its empty default.
        // user_id and country are the caller's and survive, so a value set in onsignal_playerid
        // must be set again after a reload.
        request.ReloadBasicInfo();

        Assert.Equal((1767225660L, "4", "u1", "FR", ""), (request.client_time, request.res_version, request.user_id, request.country, request.onsignal_playerid));
        Assert.Contains("SetResVersion,resVersion:4", _host.Log.Messages(LogSeverity.Info));
    }

    [Fact]
    public void Request_made_without_configuration_still_reads()
    {
        // The host runs but Configure was not called. The record is still built, with a null
        // package name and an empty version.
        var request = new Proto_GetRouterReq();
        Assert.Null(request.packagename);
        Assert.Equal("", request.appversion);
        Assert.Equal("GetRouter", request.ProtoId);
        Assert.Equal(EHttpRequestPriority.Normal, request.Priority);
    }

    /// <summary>
    /// -1 keeps an answer without a status apart from one that really says 0.
    /// </summary>
    [Theory]
    [InlineData("{\"is_force_update\":true,\"res_version\":\"13\",\"url\":\"http://x\"}", -1)]
    [InlineData("{\"status\":null,\"res_version\":\"13\"}", -1)]
    [InlineData("{\"status\":0}", 0)]
    [InlineData("{\"status\":7}", 7)]
    public void Missing_or_null_status_reads_as_minus_one(string json, int status)
    {
        var answer = JsonHelper.DeserializeObject<Proto_UpdateABResp>(json)!;
        Assert.Equal(status, answer.status);
    }

    [Fact]
    public void Update_answer_reads_a_numeric_version_as_text_and_refuses_null_flags()
    {
        // The version is a bare number here and still lands in the text member as "13".
        var answer = JsonHelper.DeserializeObject<Proto_UpdateABResp>("{\"status\":0,\"errlog\":\"\",\"is_force_update\":false,\"res_version\":13,\"url\":\"u\"}")!;
        Assert.Equal(("13", "u", false), (answer.res_version, answer.url, answer.is_force_update));

        // Unlike status, a null flag is not replaced by a default: the whole answer reads as null,
        // as it does for a status that is no number. Callers have to check for null.
        Assert.Null(JsonHelper.DeserializeObject<Proto_UpdateABResp>("{\"status\":0,\"is_force_update\":null}"));
        Assert.Null(JsonHelper.DeserializeObject<Proto_UpdateABResp>("{\"status\":\"bad\"}"));
    }

    [Fact]
    public void New_response_records_start_unanswered()
    {
        Assert.Equal(-1, new ProtoResponseBase().status);
        Assert.Equal(EHttpRequestResult.None, new Proto_UpdateABResp().RequestResult);
        Assert.Empty(new Proto_GetRouterResp().router_list);
        // The result is local bookkeeping about the request and is kept out of the JSON.
        Assert.DoesNotContain("RequestResult", JsonHelper.SerializeObject(new Proto_UpdateABResp { RequestResult = EHttpRequestResult.Success }));
    }

    [Fact]
    public void Router_table_takes_elements_with_both_key_and_url_only()
    {
        // The middle element has no key and is left out of the table; the unknown "extra" member
        // does no harm.
        var answer = JsonHelper.DeserializeObject<Proto_GetRouterResp>(
            "{\"status\":0,\"router_list\":[{\"key\":\"a\",\"url\":\"http://a\"},{\"url\":\"http://lonely\"},{\"key\":\"b\",\"url\":\"http://b\",\"extra\":\"x\"}]}")!;

        Assert.Equal(new Dictionary<string, string> { ["a"] = "http://a", ["b"] = "http://b" }, answer.GetProtoId2UrlDic());
    }

    [Fact]
    public void Router_table_is_case_sensitive_about_member_names()
    {
        var answer = JsonHelper.DeserializeObject<Proto_GetRouterResp>("{\"router_list\":[{\"Key\":\"a\",\"URL\":\"http://a\"}]}")!;
        Assert.Empty(answer.GetProtoId2UrlDic());
    }

    [Fact]
    public void Router_junk_elements_are_dropped_and_the_rest_of_the_answer_survives()
    {
        // Only two elements survive. The number 7 is taken as the text "7", and "ok" keeps its
        // place despite an unknown array member. An object as key or a null url drops just that
        // element.
        var answer = JsonHelper.DeserializeObject<Proto_GetRouterResp>(
            "{\"status\":0,\"router_list\":[null,5,\"text\",[1,2],{},{\"key\":{\"nested\":1},\"url\":\"http://n\"},"
            + "{\"key\":\"k\",\"url\":null},{\"key\":7,\"url\":\"http://seven\"},{\"key\":\"ok\",\"url\":\"http://ok\",\"deep\":[1]}]}")!;

        Assert.Equal(0, answer.status);
        Assert.Equal(new Dictionary<string, string> { ["7"] = "http://seven", ["ok"] = "http://ok" }, answer.GetProtoId2UrlDic());
    }

    /// <summary>
    /// A list of the wrong type costs only the table; the status beside it is still read.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":0,\"router_list\":null}")]
    [InlineData("{\"status\":0,\"router_list\":\"nope\"}")]
    [InlineData("{\"status\":0,\"router_list\":{\"key\":\"a\",\"url\":\"b\"}}")]
    public void Router_list_that_is_not_an_array_reads_as_empty(string json)
    {
        var answer = JsonHelper.DeserializeObject<Proto_GetRouterResp>(json)!;
        Assert.Equal(0, answer.status);
        Assert.Empty(answer.GetProtoId2UrlDic());
    }

    [Fact]
    public void Router_key_named_twice_keeps_the_last_url_with_a_warning()
    {
        var answer = JsonHelper.DeserializeObject<Proto_GetRouterResp>(
            "{\"router_list\":[{\"key\":\"a\",\"url\":\"http://first\"},{\"key\":\"a\",\"url\":\"http://last\"}]}")!;

        Assert.Equal("http://last", answer.GetProtoId2UrlDic()["a"]);
        // Exactly one warning is expected, and it names the repeated key, so the clash can be
        // found in the log.
        Assert.Equal(["Proto_GetRouterResp,GetProtoId2UrlDic,repeated key:a,the last url is kept"], _host.Log.Messages(LogSeverity.Warning));
    }

    [Fact]
    public void Router_answer_writes_and_reads_back_the_same_table()
    {
        var answer = new Proto_GetRouterResp { status = 0 };
        answer.router_list.Add(new() { ["key"] = "hot_update_check", ["url"] = "http://127.0.0.1/hot_update_check" });
        var json = JsonHelper.SerializeObject(answer);

        // The derived type's router_list is written before the inherited status.
        Assert.Equal("{\"router_list\":[{\"key\":\"hot_update_check\",\"url\":\"http://127.0.0.1/hot_update_check\"}],\"status\":0}", json);
        Assert.Equal(answer.GetProtoId2UrlDic(), JsonHelper.DeserializeObject<Proto_GetRouterResp>(json)!.GetProtoId2UrlDic());
    }
}
