namespace RemoteConfig;

/// <summary>The answer to the active-version request: {"uniqueId":…}; a missing member means no version is active.</summary>
public class FetchIdResponse
{
    public string? uniqueId;
}
