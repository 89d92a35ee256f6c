/*
 * Checks where a request's basic values come from: a RequestBasicInfo passed by the caller, the
 * running host, or neither. With neither, a request can still be built and its host values are
 * null. With a host, FromRunningHost collects the device, clock, configuration and resource
 * version without creating game objects. Whether a host runs is process state, so the tests share
 * the process-wide collection and each starts a host only if it needs one.
 */
using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Timing;
using GameShell.Tests.Support;
using Shell.Tests.Support;

namespace Shell.Tests.update;

[Collection(ProcessWide.Name)]
public sealed class RequestBasicInfoTests
{
    /// <summary>
    /// The same instant as the 1767225600 expected below.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The values differ from those the test host gives, so a mix-up of the two sources shows. The
    /// version can be chosen so that a reload is visible.
    /// </summary>
    private static RequestBasicInfo OwnValues(string resVersion = "40") => new()
    {
        DeviceId = "dev-1",
        Clock = new ManualTimeProvider(Start),
        PackageName = "com.other.game",
        AppVersion = "2.0.1",
        Platform = "android",
        Channel = "huawei",
        AppName = "Other",
        ResVersion = resVersion,
    };

    [Fact]
    public void Records_build_and_serialise_with_no_host_running()
    {
        using var zone = new FixedTimeZone("Asia/Shanghai");
        // Guards the precondition: a host left running by another test would supply values and
        // make the nulls below meaningless.
        Assert.False(EngineHost.IsRunning);
        var before = TimeProvider.System.GetUtcNow().ToUnixTimeSeconds();

        var check = new Proto_UpdateABReq();
        var router = new Proto_GetRouterReq();
        router.ReloadBasicInfo();

        Assert.False(EngineHost.IsRunning);
        // Without a host the system clock is used, so only a range can be checked. The extra
        // second allows for client_time being rounded up.
        Assert.InRange(check.client_time, before, TimeProvider.System.GetUtcNow().ToUnixTimeSeconds() + 1);
        // Every member that a host would fill is null, the app version too, which is an empty text
        // when a host runs without configuration.
        Assert.Equal((null, null, null, null, null, null, null), (check.device_id, check.packagename, check.appversion, check.platform, check.channel, check.appname, check.res_version));
        Assert.EndsWith("\"push_id\":\"\",\"push_type\":\"Firebase\",\"channel\":null,\"appname\":null,\"timezone_offset\":28800,"
            + "\"res_version\":null,\"Priority\":2}", JsonHelper.SerializeObject(router));
    }

    [Fact]
    public void Own_values_land_in_their_members_without_a_host()
    {
        using var zone = new FixedTimeZone("Asia/Shanghai");

        // Only the time zone comes from the process here; the remaining host values are taken from
        // the object passed in.
        var json = JsonHelper.SerializeObject(new Proto_UpdateABReq(OwnValues()));

        Assert.Equal(
            "{\"user_id\":null,\"device_id\":\"dev-1\",\"client_time\":1767225600,\"packagename\":\"com.other.game\","
            + "\"appversion\":\"2.0.1\",\"platform\":\"android\",\"adjust_adid\":null,\"adjust_gpsadid\":null,\"adjust_idfa\":null,"
            + "\"onsignal_playerid\":\"\",\"country\":null,\"systemversion\":null,\"devicemodle\":null,\"social_id\":null,"
            + "\"social_type\":null,\"fb_name\":null,\"fb_email\":null,\"fb_gender\":null,\"fb_age\":0,\"push_id\":\"\","
            + "\"push_type\":\"Firebase\",\"channel\":\"huawei\",\"appname\":\"Other\",\"timezone_offset\":28800,"
            + "\"res_version\":\"40\",\"Priority\":2}",
            json);
    }

    [Fact]
    public void Building_and_reloading_with_a_host_make_no_object_not_even_the_update_manager()
    {
        using var host = new ShellTestHost();
        host.Configure();

        var request = new Proto_GetRouterReq();
        request.ReloadBasicInfo();
        _ = new Proto_UpdateABReq();

        // Asking for the resource version must not bring the update manager into being. As none
        // exists, res_version stays null; reading it through ResourceUpdateManager.instance would
        // break this.
        Assert.Empty(host.Host.World.AllObjects());
        Assert.Null(request.res_version);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("\"ChannelType\":3", false)]
    public void Host_values_are_its_device_clock_configuration_and_resource_version(string channelType, bool sendsDevice)
    {
        using var host = new ShellTestHost();
        host.Configure(channelType);
        ResourceUpdateManager.instance.SetResVersion("12");

        // The expected object is built afresh, so the match is on values, with the host's own time
        // provider as Clock. For channel type 3 the device must be null.
        Assert.Equal(new RequestBasicInfo
        {
            DeviceId = sendsDevice ? host.Host.Platform.DeviceId : null,
            Clock = host.Time,
            PackageName = "com.test.puzzle",
            AppVersion = "1.4.2",
            Platform = "linux",
            Channel = "google",
            AppName = "Puzzle 拼图",
            ResVersion = "12",
        }, RequestBasicInfo.FromRunningHost());
    }

    [Fact]
    public void Own_values_win_over_a_running_host_until_the_record_reloads_from_it()
    {
        // Declared before the host, so it is disposed after it.
        using var zone = new FixedTimeZone("Asia/Shanghai");
        using var host = new ShellTestHost();
        host.Configure();
        ResourceUpdateManager.instance.SetResVersion("12");
        // The host has version 12 at this point, yet the record shows 40: values passed in are not
        // mixed with the host's.
        var request = new Proto_UpdateABReq(OwnValues()) { user_id = "u1" };
        Assert.Equal(("dev-1", "com.other.game", "40"), (request.device_id, request.packagename, request.res_version));

        // A reload with own values replaces the basic members but leaves user_id as the caller set
        // it.
        request.ReloadBasicInfo(OwnValues(resVersion: "41"));
        Assert.Equal(("41", "u1", "android"), (request.res_version, request.user_id, request.platform));

        // Without an argument the reload reads the running host and does not remember the values
        // passed earlier, so code with its own values must pass them at each reload.
        request.ReloadBasicInfo();
        Assert.Equal((host.Host.Platform.DeviceId, "com.test.puzzle", "12", "u1", "linux"),
            (request.device_id, request.packagename, request.res_version, request.user_id, request.platform));
    }
}
