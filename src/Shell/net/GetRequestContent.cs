using GameShell.Engine.Web;

namespace Game.Hotfix;

/// <summary>
/// One download job for <see cref="HttpClient.IDoGetRequest(GetRequestContent)"/>: what to fetch, where to put it,
/// how to retry, and whom to tell. A new job has every field zero, false or empty.
/// </summary>
public class GetRequestContent
{
    public string? Url;

    public EGetResponseContentType ContentType;

    /// <summary>Run once when the job succeeds.</summary>
    public Action<GetResponseContent>? Success;

    /// <summary>Run after every failed transfer, also when a retry follows.</summary>
    public Action<GetResponseContent>? Failed;

    public ERequestRetryMode RetryMode;

    /// <summary>Told the job's progress 0..1 as it changes.</summary>
    public Action<float>? DownloadProgress;

    /// <summary>The last computed progress 0..1.</summary>
    public float Progress;

    /// <summary>Seconds of game time to wait before the next transfer is sent.</summary>
    public float Delay;

    /// <summary>
    /// Expected total size in bytes; 0 = not given. It scales the time-out, the progress and the ranges of a split
    /// download; a longer body is delivered whole (<see cref="MaxBytes"/> caps it).
    /// </summary>
    public ulong Size;

    /// <summary>Learn <see cref="Size"/> with a HEAD request first when it is 0.</summary>
    public bool IsAutoRequestFileSize;

    /// <summary>Resume from the partial file at <see cref="SavePath"/>.</summary>
    public bool IsBreakpointContinuation;

    /// <summary>Fetch the resource in ranges of at most 10 MiB.</summary>
    public bool IsSplitDownload;

    /// <summary>First byte of the range to request; 0 = no range.</summary>
    public ulong FirstBytePos;

    /// <summary>Last byte (inclusive) of the range; 0 = open end.</summary>
    public ulong LastBytePos;

    /// <summary>Told the size the HEAD request learned.</summary>
    public Action<ulong>? HandleGetFileSize;

    /// <summary>The transfer on the wire, for <see cref="Abort"/>; null otherwise.</summary>
    public WebTransfer? Request;

    /// <summary>Set by <see cref="Abort"/>.</summary>
    public bool IsAbort;

    /// <summary>The file the body goes to; empty = keep the body in memory.</summary>
    public string? SavePath;

    /// <summary>Transfer time-out in seconds; below 1 = 10 seconds per MiB of <see cref="Size"/>, at least 60.</summary>
    public int Timeout;

    /// <summary>Not used.</summary>
    public bool IsChunkDownloading;

    /// <summary>Bytes of the resource held so far.</summary>
    public ulong AlreadyDownloadSize;

    /// <summary>Retries so far; never reset.</summary>
    public int HadRetryTimes;

    /// <summary>The most bytes the job takes; a longer body fails the transfer. 0 = no cap of its own.</summary>
    public ulong MaxBytes;

    /// <summary>The ranges of an in-memory split download received so far.</summary>
    internal HeldBody? HeldBody;

    /// <summary>
    /// Set by a caller that knows <see cref="SavePath"/> is not there when the job starts, nor a validator beside it:
    /// the job then neither looks for the file nor removes a validator it never kept. Taken back once the first
    /// transfer is built, since that may write the file.
    /// </summary>
    internal bool SavePathKnownAbsent;

    /// <summary>False while the job knows no validator is kept beside its file, so there is none to remove.</summary>
    internal bool ValidatorMayBeKept = true;

    /// <summary>
    /// Where the bytes come from (a content host), kept beside a partial file with its validators: a file begun at
    /// another origin is continued only when the answer shows the same version, and from 0 when nothing kept can show
    /// it. Null (the default) takes any partial file as today's.
    /// </summary>
    internal string? Origin;

    /// <summary>Request headers every transfer of the job sends beside the engine's own.</summary>
    internal IReadOnlyList<KeyValuePair<string, string>>? Headers;

    /// <summary>True once a transfer of this run failed and no retry follows (aborted, or <see cref="ERequestRetryMode.NotRetry"/>).</summary>
    internal bool EndedForGood;

    /// <summary>Clears the progress before a retry.</summary>
    public void ResetData() => Progress = 0;

    /// <summary>
    /// Stops the job: a transfer on the wire ends as <see cref="EHttpRequestResult.Abort"/>, a job waiting for its
    /// size probe or its retry delay ends without sending, and a job not yet started never sends.
    /// </summary>
    public void Abort()
    {
        if (Request is { IsDone: false } running)
        {
            running.Abort();
            Request = null;
        }
        IsAbort = true;
    }
}
