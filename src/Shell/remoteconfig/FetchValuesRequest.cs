namespace RemoteConfig;

/// <summary>The body of the values request: the version the client holds and the keys it lacks, with device facts.</summary>
public class FetchValuesRequest
{
    public string? uniqueId;
    public List<string> keys = [];
    public string? version;
    public string? platform;
    public string? deviceId;
}
