namespace RemoteConfig.Hosted;

/// <summary>How the last fetch of a <see cref="HostedConfigClient"/> ended.</summary>
public enum HostedFetchStatus
{
    /// <summary>The service answered with a usable set of values (or said the held set is still current).</summary>
    Success = 0,

    /// <summary>The service could not be reached, refused, or gave an answer that does not read.</summary>
    Failure = 1,

    /// <summary>No fetch has ended yet, or one is under way.</summary>
    Pending = 2,
}
