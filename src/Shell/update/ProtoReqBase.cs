using GameShell.Engine;
using Newtonsoft.Json;

namespace Game.Hotfix;

/// <summary>
/// Base of every update-server request record: the device and application fields, filled when the record is made.
/// The JSON lists these 25 members in declaration order (a kind's own fields come first), then "Priority".
/// Making a record reads the build configuration and the update manager's resource version.
/// </summary>
public abstract class ProtoReqBase
{
    /// <summary>Seconds east of UTC sent as the time zone, whatever the device's zone: the servers expect this value.</summary>
    private const long FixedTimezoneOffset = 28800;

    public string? user_id;

    /// <summary>The engine's device identifier; null on the China channel.</summary>
    public string? device_id;

    /// <summary>Unix time in whole seconds, rounded, when the record was filled.</summary>
    public long client_time;

    public string? packagename;
    public string? appversion;
    public string? platform;
    public string? adjust_adid;
    public string? adjust_gpsadid;
    public string? adjust_idfa;
    public string? onsignal_playerid;
    public string? country;
    public string? systemversion;
    public string? devicemodle;
    public string? social_id;
    public string? social_type;
    public string? fb_name;
    public string? fb_email;
    public string? fb_gender;
    public int fb_age;
    public string? push_id;
    public string? push_type;
    public string? channel;
    public string? appname;
    public long timezone_offset;
    public string? res_version;

    protected ProtoReqBase() => InitProto();

    /// <summary>The request kind, the key of the URL table; not part of the JSON.</summary>
    [JsonIgnore]
    public abstract string ProtoId { get; }

    /// <summary>Written as the last member, as its integer value. The default value is <see cref="EHttpRequestPriority.Normal"/>.</summary>
    public virtual EHttpRequestPriority Priority => EHttpRequestPriority.Normal;

    /// <summary>Fills the device and application fields again from current values, for a record sent again later.</summary>
    public void ReloadBasicInfo() => InitProto();

    private void InitProto()
    {
        var config = GameConfig.Current;
        var host = EngineHost.Current;
        device_id = config?.ChannelType == EChannelType.China ? null : host.Platform.DeviceId;
        client_time = TimeHelper.ConvertDateTimeToTimestamp(host.Clock.TimeSource.GetLocalNow().DateTime, EUTCType.Local);
        packagename = config?.PackageName;
        appversion = CommonHelper.GetAppVersion();
        platform = CommonHelper.GetProtoPlatform();
        onsignal_playerid = "";
        fb_age = 0;
        push_id = "";
        push_type = "Firebase";
        channel = CommonHelper.GetChannel();
        appname = config?.AppName;
        timezone_offset = FixedTimezoneOffset;
        res_version = ResourceUpdateManager.instance.ResVersion;
    }
}
