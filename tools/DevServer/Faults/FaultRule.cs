namespace GameShell.DevServer.Faults;

/// <summary>
/// One entry of the fault rules file: what goes wrong for requests to one path. Every member but
/// <see cref="path"/> is optional; several may be combined (a stall, then a cut).
/// </summary>
internal sealed class FaultRule
{
    /// <summary>The request path it applies to, exactly as requested ("/content/ui/main.ab").</summary>
    public string path = "";

    /// <summary>How many requests it applies to before the next rule for the path takes over; null = every request.</summary>
    public int? firstRequests;

    /// <summary>Answer this status (with a one-line body) instead of the file.</summary>
    public int? status;

    /// <summary>End the connection once this many body bytes have been sent.</summary>
    public long? cutAfterBytes;

    /// <summary>Serve the whole file as if no Range or If-Range header had come.</summary>
    public bool ignoreRange;

    /// <summary>Hold the body still for this many seconds, after <see cref="stallAfterBytes"/> bytes.</summary>
    public double? stallSeconds;

    public long stallAfterBytes;

    /// <summary>Send this many bytes more than the file holds, without a Content-Length.</summary>
    public long? extraBytes;

    /// <summary>Invert the bits of the body byte at this offset (from the start of the body sent, a range's too).</summary>
    public long? flipByteAt;

    /// <summary>Why the rule is unusable, or null.</summary>
    public string? Problem() =>
        !path.StartsWith('/') ? "path must start with '/'"
        : firstRequests is < 1 ? "firstRequests must be 1 or more"
        : status is < 100 or > 599 ? "status must be from 100 to 599"
        : cutAfterBytes is < 0 ? "cutAfterBytes must be 0 or more"
        : stallSeconds is not null && (!double.IsFinite(stallSeconds.Value) || stallSeconds <= 0) ? "stallSeconds must be more than 0"
        : stallAfterBytes < 0 ? "stallAfterBytes must be 0 or more"
        : extraBytes is < 1 ? "extraBytes must be 1 or more"
        : flipByteAt is < 0 ? "flipByteAt must be 0 or more"
        : status is null && cutAfterBytes is null && !ignoreRange && stallSeconds is null && extraBytes is null && flipByteAt is null ? "the rule does nothing"
        : null;

    /// <summary>A short description for the request's log line.</summary>
    public string Describe()
    {
        var parts = new List<string>();
        if (status is not null)
            parts.Add("status " + status);
        if (ignoreRange)
            parts.Add("range ignored");
        if (stallSeconds is not null)
            parts.Add($"stall {stallSeconds}s after {stallAfterBytes} bytes");
        if (cutAfterBytes is not null)
            parts.Add($"cut after {cutAfterBytes} bytes");
        if (extraBytes is not null)
            parts.Add($"{extraBytes} extra bytes");
        if (flipByteAt is not null)
            parts.Add($"byte {flipByteAt} flipped");
        return "fault: " + string.Join(", ", parts);
    }
}
