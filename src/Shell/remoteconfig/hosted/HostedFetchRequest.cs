namespace RemoteConfig.Hosted;

/// <summary>
/// The body of a fetch from the hosted remote-config service: who asks, and which version of the values it holds
/// already (null for none), so that an unchanged set need not travel again.
/// </summary>
public class HostedFetchRequest
{
    public string? appId;
    public string? appVersion;
    public string? platform;
    public string? deviceId;
    public string? knownVersion;
}
