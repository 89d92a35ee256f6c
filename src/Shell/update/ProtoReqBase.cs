using Newtonsoft.Json;

namespace Game.Hotfix;

/// <summary>
/// Base of every update-server request record: the device and application fields, filled when the record is made.
/// The JSON lists these 25 members in declaration order (a kind's own fields come first), then "Priority".
/// The values come from a <see cref="RequestBasicInfo"/>: the running host's unless the record is given its own.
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

    /// <summary>Fills the fields from the running host's values (<see cref="RequestBasicInfo.FromRunningHost"/>).</summary>
    protected ProtoReqBase()
        : this(RequestBasicInfo.FromRunningHost())
    {
    }

    /// <summary>Fills the fields from <paramref name="info"/>; nothing of the running host is read.</summary>
    protected ProtoReqBase(RequestBasicInfo info) => InitProto(info);

    /// <summary>The request kind, the key of the URL table; not part of the JSON.</summary>
    [JsonIgnore]
    public abstract string ProtoId { get; }

    /// <summary>Written as the last member, as its integer value. The default value is <see cref="EHttpRequestPriority.Normal"/>.</summary>
    public virtual EHttpRequestPriority Priority => EHttpRequestPriority.Normal;

    /// <summary>Fills the device and application fields again from current values, for a record sent again later.</summary>
    public void ReloadBasicInfo() => InitProto(RequestBasicInfo.FromRunningHost());

    /// <summary>Fills the device and application fields again from <paramref name="info"/>.</summary>
    public void ReloadBasicInfo(RequestBasicInfo info) => InitProto(info);

    private void InitProto(RequestBasicInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        device_id = info.DeviceId;
        client_time = TimeHelper.ConvertDateTimeToTimestamp(info.Clock.GetLocalNow().DateTime, EUTCType.Local);
        packagename = info.PackageName;
        appversion = info.AppVersion;
        platform = info.Platform;
        onsignal_playerid = "";
        fb_age = 0;
        push_id = "";
        push_type = "Firebase";
        channel = info.Channel;
        appname = info.AppName;
        timezone_offset = FixedTimezoneOffset;
        res_version = info.ResVersion;
    }
}
