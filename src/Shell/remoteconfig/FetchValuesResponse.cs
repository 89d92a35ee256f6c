namespace RemoteConfig;

/// <summary>The answer to the values request: the server's current version id and values by key.</summary>
public class FetchValuesResponse
{
    public string? uniqueId;
    public Dictionary<string, string?>? values;
}
