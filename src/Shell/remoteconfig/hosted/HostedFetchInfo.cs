namespace RemoteConfig.Hosted;

/// <summary>What a <see cref="HostedConfigClient"/> knows of its fetches.</summary>
/// <param name="LastFetchStatus">How the last fetch ended, or <see cref="HostedFetchStatus.Pending"/> while one runs.</param>
/// <param name="FetchTime">When the last successful fetch ended (UTC, engine clock); <see cref="DateTime.MinValue"/> before any.</param>
public readonly record struct HostedFetchInfo(HostedFetchStatus LastFetchStatus, DateTime FetchTime);
