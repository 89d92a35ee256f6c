namespace GameShell.Engine.Web;

/// <summary>How a <see cref="WebTransfer"/> ended.</summary>
public enum WebResultKind
{
    /// <summary>Not sent yet, or still under way.</summary>
    Pending = 0,

    /// <summary>A final response (after any redirects) arrived with a status below 400 and its body was received in full.</summary>
    Success = 1,

    /// <summary>No response: the host could not be reached, the connection broke, the time-out ran out, or a local file could not be read.</summary>
    NetworkError = 2,

    /// <summary>The server answered with a status of 400 or more, or with a redirect that is not followed.</summary>
    HttpError = 3,

    /// <summary>The response came, but its body could not be kept: larger than allowed, or the target file could not be written.</summary>
    BodyError = 4,

    /// <summary>The caller aborted the transfer.</summary>
    Aborted = 5,
}
