namespace RemoteConfig.Hosted;

/// <summary>
/// The hosted service's answer to a fetch: a <see cref="state"/>, and with <see cref="STATE_UPDATED"/> the whole set
/// of published values under its <see cref="version"/>. Any other state is a failed fetch.
/// </summary>
public class HostedFetchResponse
{
    /// <summary><see cref="entries"/> hold every published value of <see cref="version"/>.</summary>
    public const string STATE_UPDATED = "updated";

    /// <summary>The version the request named is still the published one; no entries travel.</summary>
    public const string STATE_UNCHANGED = "unchanged";

    /// <summary>Nothing is published: there are no remote values, only defaults.</summary>
    public const string STATE_EMPTY = "empty";

    public string? state;
    public string? version;
    public Dictionary<string, string?>? entries;
}
