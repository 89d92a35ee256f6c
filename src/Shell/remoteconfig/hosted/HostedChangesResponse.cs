namespace RemoteConfig.Hosted;

/// <summary>
/// The hosted service's answer to a change-feed request: <see cref="STATE_CHANGED"/> as soon as the published
/// version differs from the one the request named, else <see cref="STATE_UNCHANGED"/> once the wait is over. Either
/// way <see cref="version"/> is the published version (null when nothing is published). The values themselves are
/// fetched as usual.
/// </summary>
public class HostedChangesResponse
{
    public const string STATE_CHANGED = "changed";

    public const string STATE_UNCHANGED = "unchanged";

    public string? state;
    public string? version;
}
