namespace RemoteConfig;

/// <summary>The body of the active-version request: {"projectId":…}.</summary>
public class FetchIdRequest
{
    public string? projectId;
}
