namespace RemoteConfig.Hosted;

/// <summary>
/// The body of a change-feed request to the hosted remote-config service: the version of the values the client has
/// in force (null for none), and how long the service may hold the request when that is still the published one.
/// </summary>
public class HostedChangesRequest
{
    public string? knownVersion;

    /// <summary>Seconds the service may wait for a change; it waits no longer than its own bound, nor for ever when null.</summary>
    public double? waitSeconds;
}
