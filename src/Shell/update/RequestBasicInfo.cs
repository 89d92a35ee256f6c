
namespace Game.Hotfix;

/// <summary>
/// The device and application values a request record is filled with. <see cref="FromRunningHost"/> gives the
/// running host's; a set made by hand lets a record be built with no host at all. Texts left null are sent as null.
/// </summary>
public sealed record RequestBasicInfo
{
    /// <summary>The device identifier to send; null leaves it out.</summary>
    public string? DeviceId { get; init; }

    /// <summary>The clock whose local time becomes the record's time. The default value is the system clock.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public string? PackageName { get; init; }

    /// <summary>The application's version name.</summary>
    public string? AppVersion { get; init; }

    /// <summary>The platform word sent to servers, such as "android".</summary>
    public string? Platform { get; init; }

    /// <summary>The build's channel name.</summary>
    public string? Channel { get; init; }

    public string? AppName { get; init; }

    /// <summary>The resource version as decimal text.</summary>
    public string? ResVersion { get; init; }

    /// <summary>
    /// The running host's values: its device identifier (left out on the China channel), its engine clock, the
    /// build configuration and the update manager's resource version. Only reads: no scene object is made, the
    /// update manager's included. With no host running, a set with nothing known on the system clock.
    /// </summary>
    public static RequestBasicInfo FromRunningHost()
    {
        if (ShellContext.CurrentOrNone?.Host is not { } host)
            return new RequestBasicInfo();
        var config = GameConfig.Current;
        return new RequestBasicInfo
        {
            DeviceId = config?.ChannelType == EChannelType.China ? null : host.Platform.DeviceId,
            Clock = host.Clock.TimeSource,
            PackageName = config?.PackageName,
            AppVersion = CommonHelper.GetAppVersion(),
            Platform = CommonHelper.GetProtoPlatform(),
            Channel = CommonHelper.GetChannel(),
            AppName = config?.AppName,
            ResVersion = ResourceUpdateManager.Existing?.ResVersion,
        };
    }
}
