namespace Game.Hotfix;

/// <summary>State or result of a request attempt; the member names appear in logs and the values are fixed.</summary>
public enum EHttpRequestResult
{
    /// <summary>Never attempted.</summary>
    None = 0,

    /// <summary>An attempt is under way.</summary>
    Requesting = 1,

    /// <summary>A status other than 200, or a transport error other than a time-out.</summary>
    Failed = 2,

    /// <summary>Status 200.</summary>
    Success = 3,

    /// <summary>The transport's time-out ran out, or a 200 body could not be decoded.</summary>
    TimeOut = 4,

    /// <summary>The message has no URL.</summary>
    NoURL = 5,

    /// <summary>The platform reports no network.</summary>
    NoInternet = 6,

    /// <summary>Used by downloads only.</summary>
    Abort = 7,
}
