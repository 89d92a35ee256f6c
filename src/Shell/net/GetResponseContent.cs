namespace Game.Hotfix;

/// <summary>What a download job hands to its <see cref="GetRequestContent.Success"/> and <see cref="GetRequestContent.Failed"/> handlers.</summary>
public class GetResponseContent
{
    public EHttpRequestResult Result;

    /// <summary>The body as text for a <see cref="EGetResponseContentType.String"/> job kept in memory; "" otherwise.</summary>
    public string Content = "";

    /// <summary>The body as bytes for a <see cref="EGetResponseContentType.Stream"/> job kept in memory; null otherwise.</summary>
    public byte[]? Data;

    /// <summary>Why the transfer failed; "" on success.</summary>
    public string Exception = "";

    /// <summary>The HTTP status of a failed transfer (0 when none came); 0 on success.</summary>
    public long ResponseCode;

    /// <summary>The headers of a failed transfer's answer (its Retry-After, say); null when none came.</summary>
    internal IReadOnlyDictionary<string, string>? ResponseHeaders;

    /// <summary>
    /// True when an answer came and the engine refused its body as not the resource asked for: another range or
    /// version than the partial file's, or longer than allowed. Such a failure tells of the file, not of the host.
    /// </summary>
    internal bool BodyRefused;
}
