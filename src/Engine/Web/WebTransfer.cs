using GameShell.Engine.Resources;
using GameShell.Engine.Routines;

namespace GameShell.Engine.Web;

/// <summary>
/// One HTTP exchange (or one local file read), made per call: configure it, <see cref="Send"/> it, then watch
/// <see cref="IsDone"/> from a routine (<c>yield return transfer.UntilDone()</c>) and read the outcome. The I/O runs
/// on pool threads over a connection pool shared by the whole process (one per trust setting, see
/// <see cref="PinnedCertificate"/>); the outcome appears once, whole. Code off the frame loop awaits
/// <see cref="WhenDone"/> instead, and <see cref="ProgressChanged"/> reports the body as it arrives.
/// <para>
/// The time-out is measured on the running engine host's clock (real time), so tests that move the clock move it too.
/// It is enforced whenever the transfer's state is read; a routine waiting on <see cref="UntilDone"/> reads it each
/// frame. When it runs out the transfer ends as <see cref="WebResultKind.NetworkError"/> with the error text
/// <see cref="TimeoutError"/>.
/// </para>
/// <para>
/// A URL with the http or https scheme goes over the network; a file URL or a plain path reads the local file
/// (status 200 when it can be read). Dispose a transfer that is no longer wanted: an unfinished one is aborted.
/// </para>
/// <para>
/// Redirects (301, 302, 303, 307, 308) are followed by the transfer itself, up to 10, the time-out covering the
/// whole chain: 307 and 308 repeat the method and body, 301 and 302 turn a POST and 303 anything but a HEAD into a GET
/// without body; the other request headers go along (Range too, so a resume goes on at the new URL), except
/// Authorization once the chain has left the first request's origin. The final answer is the outcome. A chain that
/// loops, runs longer, goes from https to http or names no usable http(s) Location ends as
/// <see cref="WebResultKind.HttpError"/> with the redirect's status and an error text starting with
/// <see cref="RedirectLoopError"/>, <see cref="TooManyRedirectsError"/>, <see cref="RedirectDowngradeError"/> or
/// <see cref="RedirectWithoutLocationError"/>, followed by ": " and the URL concerned; <see cref="RedirectCheck"/> adds
/// the caller's own rules.
/// </para>
/// </summary>
public sealed partial class WebTransfer : IDisposable
{
    /// <summary>The error text of a transfer whose time-out ran out.</summary>
    public const string TimeoutError = "Request timeout";

    /// <summary>The error text of a transfer ended by <see cref="Abort"/>.</summary>
    public const string AbortedError = "Request aborted";

    /// <summary>The start of the error text of a chain of more than 10 redirects; ": " and the URL that the eleventh names follow.</summary>
    public const string TooManyRedirectsError = "Too many redirects (more than 10)";

    /// <summary>The start of the error text of a redirect back to a request made before; ": " and its URL follow.</summary>
    public const string RedirectLoopError = "Redirect loop";

    /// <summary>The start of the error text of a redirect from https to http, which is never followed; ": " and its URL follow.</summary>
    public const string RedirectDowngradeError = "Redirect from https to http refused";

    /// <summary>
    /// The start of the error text of a redirect with no Location, or one that is not an http or https URL (a file URL
    /// in particular); ": " and the URL that answered follow.
    /// </summary>
    public const string RedirectWithoutLocationError = "Redirect without a usable Location";

    /// <summary>The start of the error text of a body that cannot be written to its file (a full disk); ": " and the reason follow.</summary>
    public const string FileWriteError = "Cannot write download file";

    /// <summary>The largest response body a transfer keeps in memory unless told otherwise (<see cref="MaxBodyBytes"/>): 16 MiB.</summary>
    public const long DefaultMaxBodyBytes = 16L * 1024 * 1024;

    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private readonly CancellationTokenSource _cancel = new();
    private readonly TimeProvider _time;
    private readonly RunningTransfers? _running;
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private Outcome? _outcome;
    private long _sentAt;
    private bool _sent;
    private double _timeoutSeconds;
    private double _stallSeconds;
    private double _minBytesPerSecond;
    private long _lastActivityAt;
    private long _floorStretchAt;
    private long _floorStretchBytes;
    private byte[]? _uploadBody;
    private string? _downloadFilePath;
    private CertificatePin? _pinnedCertificate;
    private Func<Uri, string?>? _redirectCheck;
    private long _maxBodyBytes = DefaultMaxBodyBytes;
    private long _maxFileLength = long.MaxValue;
    private long _receivedBytes;
    private long _expectedBytes = -1;
    private ResponseHead? _responseHead;
    private int _progressHandlerFailed;

    /// <summary>
    /// A transfer of <paramref name="method"/> (such as "GET", "POST", "HEAD") to <paramref name="url"/> under the
    /// running host, if any; nothing is sent yet.
    /// </summary>
    public WebTransfer(string method, string url)
        : this(method, url, RunningHost)
    {
    }

    /// <summary>
    /// A transfer timed on <paramref name="host"/>'s clock and counted among its running transfers; with no host, on
    /// the system's clock. Nothing is sent yet.
    /// </summary>
    public WebTransfer(string method, string url, EngineHost? host)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method.ToUpperInvariant();
        Url = url;
        _time = host?.Clock.TimeSource ?? TimeProvider.System;
        _running = host?.Transfers;
    }

    /// <summary>A GET of <paramref name="url"/>.</summary>
    public static WebTransfer Get(string url) => new("GET", url);

    /// <summary>A HEAD of <paramref name="url"/>: status and headers only.</summary>
    public static WebTransfer Head(string url) => new("HEAD", url);

    /// <summary>A POST of <paramref name="body"/> to <paramref name="url"/> with the given Content-Type.</summary>
    public static WebTransfer Post(string url, byte[]? body, string contentType) => Post(url, body, contentType, RunningHost);

    /// <summary>As <see cref="Post(string, byte[], string)"/>, under <paramref name="host"/> (see <see cref="WebTransfer(string, string, EngineHost)"/>).</summary>
    public static WebTransfer Post(string url, byte[]? body, string contentType, EngineHost? host)
    {
        var transfer = new WebTransfer("POST", url, host) { UploadBody = body };
        transfer.SetRequestHeader("Content-Type", contentType);
        return transfer;
    }

    private static EngineHost? RunningHost => EngineHost.IsRunning ? EngineHost.Current : null;

    public string Method { get; }

    public string Url { get; }

    /// <summary>Seconds of engine real time from <see cref="Send"/> until the transfer gives up; 0 (the default) waits forever.</summary>
    public double TimeoutSeconds
    {
        get => _timeoutSeconds;
        set
        {
            ThrowIfSent();
            if (!double.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time-out must be a finite number of seconds, 0 or more.");
            _timeoutSeconds = value;
        }
    }

    /// <summary>
    /// Seconds of engine real time the transfer may go without receiving anything (the response headers, then body
    /// bytes) before it gives up like a time-out, with the error text <see cref="TimeoutError"/>; 0 (the default)
    /// never gives up for that. It catches a dead connection long before a generous <see cref="TimeoutSeconds"/>.
    /// </summary>
    public double StallTimeoutSeconds
    {
        get => _stallSeconds;
        set
        {
            ThrowIfSent();
            if (!double.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The stall time-out must be a finite number of seconds, 0 or more.");
            _stallSeconds = value;
        }
    }

    /// <summary>
    /// The least body speed, in bytes per second, over each stretch of <see cref="StallTimeoutSeconds"/>: a transfer
    /// that receives less in such a stretch (counted from <see cref="Send"/>, then from each check it passed) gives up
    /// like a stall, so a trickle that never goes quiet cannot hold it for its whole time-out. 0 (the default) sets no
    /// floor; without a stall time-out there is none either.
    /// </summary>
    public double MinBytesPerSecond
    {
        get => _minBytesPerSecond;
        set
        {
            ThrowIfSent();
            if (!double.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The speed floor must be a finite number of bytes per second, 0 or more.");
            _minBytesPerSecond = value;
        }
    }

    /// <summary>The request body; null (the default) sends none.</summary>
    public byte[]? UploadBody
    {
        get => _uploadBody;
        set
        {
            ThrowIfSent();
            _uploadBody = value;
        }
    }

    /// <summary>
    /// When set, the body of a final answer with a 2xx status goes into this file instead of memory: appended when a
    /// Range header is sent and answered with 206 (Partial Content), otherwise replacing the file (a server that
    /// ignores Range answers 200 with the whole body). No other body touches the file (not a redirect's, nor a final
    /// answer's with another status, which stays in memory), and nothing is written to it once the transfer has been
    /// aborted or has timed out. <see cref="MaxFileLength"/> bounds the file.
    /// </summary>
    public string? DownloadFilePath
    {
        get => _downloadFilePath;
        set
        {
            ThrowIfSent();
            _downloadFilePath = value;
        }
    }

    /// <summary>
    /// The largest response body this transfer keeps in memory, in bytes; a longer one ends it as
    /// <see cref="WebResultKind.BodyError"/>, after at most one byte past the cap was read. File targets are bounded by
    /// <see cref="MaxFileLength"/> instead. The default value is <see cref="DefaultMaxBodyBytes"/>.
    /// </summary>
    public long MaxBodyBytes
    {
        get => _maxBodyBytes;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maxBodyBytes = value;
        }
    }

    /// <summary>
    /// The longest the download file may become, in bytes, counting what it holds already when a 206 answer is
    /// appended. A body that would make it longer ends the transfer as <see cref="WebResultKind.BodyError"/>: at most
    /// one byte past the limit is read, and nothing past it is written. The default value is <see cref="long.MaxValue"/>.
    /// </summary>
    public long MaxFileLength
    {
        get => _maxFileLength;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxFileLength = value;
        }
    }

    /// <summary>
    /// A server certificate accepted beside the system's trust store (see <see cref="CertificatePin"/> for how the
    /// server's certificate is judged); null (the default) trusts the system store alone, on every hop of a redirect
    /// chain. A pinned transfer goes to https URLs only: any other URL fails without being tried, so a pin cannot be
    /// sidestepped over plain HTTP.
    /// </summary>
    public CertificatePin? PinnedCertificate
    {
        get => _pinnedCertificate;
        set
        {
            ThrowIfSent();
            _pinnedCertificate = value;
        }
    }

    /// <summary>
    /// A rule of the caller's that every redirect must pass as well, given the URL it names: null lets the redirect be
    /// followed, a text ends the transfer there as <see cref="WebResultKind.HttpError"/> with that text as its error,
    /// before anything is sent to that URL. It runs on a pool thread. Null (the default) follows whatever the built-in
    /// redirect rules allow.
    /// </summary>
    public Func<Uri, string?>? RedirectCheck
    {
        get => _redirectCheck;
        set
        {
            ThrowIfSent();
            _redirectCheck = value;
        }
    }

    /// <summary>
    /// Raised as the body arrives, after each piece is taken in (kept in memory or written to the file), with the
    /// bytes so far and the announced length. It is raised on a pool thread running the transfer's I/O (not always
    /// the same one), never on the main thread: keep handlers short and post work on scene objects to <see cref="Loop.MainThreadQueue"/>.
    /// For one transfer the events come one at a time with the byte count rising; every event of a successful
    /// transfer is raised before <see cref="IsDone"/> turns true, while after an abort or a time-out a last one may
    /// still arrive. A handler that throws is logged once and does not end the transfer. The polled form is
    /// <see cref="DownloadProgress"/>.
    /// </summary>
    public event EventHandler<WebTransferProgress>? ProgressChanged;

    /// <summary>Adds a request header; a second call with the same name adds another value.</summary>
    /// <exception cref="ArgumentException">The name is not a header token or the value holds a line break.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentNullException.ThrowIfNull(value);
        if (string.IsNullOrEmpty(name) || name.Any(c => c <= ' ' || c >= 127 || c == ':'))
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        if (value.Contains('\r') || value.Contains('\n'))
            throw new ArgumentException("A header value must not contain a line break.", nameof(value));
        _requestHeaders.Add(new(name, value));
    }

    /// <summary>
    /// Starts the transfer and returns it; the clock for its time-out starts now. It may be called from any thread
    /// (a transfer built on the frame thread can be sent from another one), once it is set up.
    /// </summary>
    /// <exception cref="InvalidOperationException">It was sent already.</exception>
    public WebTransfer Send()
    {
        lock (_gate)
        {
            ThrowIfSent();
            _sentAt = _time.GetTimestamp();
            Interlocked.Exchange(ref _lastActivityAt, _sentAt);
            _floorStretchAt = _sentAt;
            // Last: a thread that sees it sent sees when.
            Volatile.Write(ref _sent, true);
        }
        _running?.Add(this);
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Ends an unfinished transfer as <see cref="WebResultKind.Aborted"/>; nothing happens to a finished one.</summary>
    public void Abort() => Finish(BrokenOff(AbortedError, kind: WebResultKind.Aborted), cancelIo: true);

    /// <summary>True once the transfer has ended in any way.</summary>
    public bool IsDone => Current is not null;

    public WebResultKind Result => Current?.Kind ?? WebResultKind.Pending;

    /// <summary>Why the transfer failed; null while it runs and when it succeeded.</summary>
    public string? Error => Current?.Error;

    /// <summary>
    /// The HTTP status of the response (200 for a local file read), also when its body broke off afterwards or the
    /// transfer was aborted or timed out during it, so a caller can tell what reached a file target; 0 when none arrived.
    /// </summary>
    public int StatusCode => Current?.Status ?? 0;

    /// <summary>A transfer that failed or ended early: it keeps the status and headers of a response that had begun.</summary>
    private Outcome BrokenOff(string error, int status = 0, WebResultKind kind = WebResultKind.NetworkError)
    {
        var head = Volatile.Read(ref _responseHead);
        return new Outcome(kind, error, status > 0 ? status : head?.Status ?? 0, null, head?.Headers);
    }

    /// <summary>Download progress 0..1: bytes received over the announced length; 1 once finished with success.</summary>
    public float DownloadProgress
    {
        get
        {
            if (Current is { Kind: WebResultKind.Success })
                return 1f;
            var expected = Interlocked.Read(ref _expectedBytes);
            return expected > 0 ? (float)Math.Min(1.0, Interlocked.Read(ref _receivedBytes) / (double)expected) : 0f;
        }
    }

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _receivedBytes);

    /// <summary>The response body received into memory; null while running, for file targets and HEAD.</summary>
    public byte[]? Body => Current?.Body;

    /// <summary>The in-memory body as UTF-8 text (a byte-order mark dropped); "" when there is none.</summary>
    public string Text => Body is { } body ? ResourceSourceText.Decode(body) : "";

    /// <summary>
    /// Response headers by case-insensitive name, repeated values joined by ", "; empty until the transfer ends (and
    /// when no response arrived), kept like <see cref="StatusCode"/> when the body broke off.
    /// </summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => Current?.Headers ?? Outcome.NoHeaders;

    /// <summary>One response header, or null.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.GetValueOrDefault(name);

    /// <summary>A wait for routines: resumes on the first frame on which the transfer is done.</summary>
    public WaitWhile UntilDone() => new(() => !IsDone);

    /// <summary>
    /// Completes once the transfer has ended and its I/O has let go of everything (the target file is closed, the
    /// connection is back in its pool); it never faults. That is when the outcome is published, or shortly after
    /// for an abort or a time-out. It never completes for a transfer that is not sent. The time-out is enforced when
    /// the transfer's state is read, so an awaiter of a transfer with a time-out keeps reading it (a routine waiting
    /// on <see cref="UntilDone"/> does, each frame).
    /// </summary>
    public Task WhenDone => _ended.Task;

    /// <summary>Aborts the transfer when it has not finished, and lets its resources go.</summary>
    public void Dispose()
    {
        if (Volatile.Read(ref _sent))
            Abort();
    }

    /// <summary>The outcome, once there is one; ends the transfer first when its time-out or stall time-out has run out.</summary>
    private Outcome? Current
    {
        get
        {
            var outcome = Volatile.Read(ref _outcome);
            if (outcome is null && Volatile.Read(ref _sent)
                && ((_timeoutSeconds > 0 && _time.GetElapsedTime(_sentAt).TotalSeconds >= _timeoutSeconds)
                    || (_stallSeconds > 0 && _time.GetElapsedTime(Interlocked.Read(ref _lastActivityAt)).TotalSeconds >= _stallSeconds)
                    || IsBelowSpeedFloor()))
            {
                Finish(BrokenOff(TimeoutError), cancelIo: true);
                outcome = Volatile.Read(ref _outcome);
            }
            return outcome;
        }
    }

    /// <summary>
    /// True when a stretch of at least <see cref="StallTimeoutSeconds"/> has passed since the last check and brought
    /// less than <see cref="MinBytesPerSecond"/> for each of its seconds; a stretch that brought enough starts the next.
    /// </summary>
    private bool IsBelowSpeedFloor()
    {
        if (_stallSeconds <= 0 || _minBytesPerSecond <= 0)
            return false;
        lock (_gate)
        {
            var seconds = _time.GetElapsedTime(_floorStretchAt).TotalSeconds;
            if (seconds < _stallSeconds)
                return false;
            var received = Interlocked.Read(ref _receivedBytes);
            if (received - _floorStretchBytes < _minBytesPerSecond * seconds)
                return true;
            (_floorStretchAt, _floorStretchBytes) = (_time.GetTimestamp(), received);
            return false;
        }
    }

    /// <summary>Something arrived: the stall time-out starts again.</summary>
    private void MarkActivity() => Interlocked.Exchange(ref _lastActivityAt, _time.GetTimestamp());

    /// <summary>Publishes the first outcome; later ones are dropped.</summary>
    private void Finish(Outcome outcome, bool cancelIo)
    {
        lock (_gate)
        {
            if (!_sent || _outcome is not null)
                return;
            Volatile.Write(ref _outcome, outcome);
        }
        if (cancelIo)
            _cancel.Cancel();
    }

    private void ThrowIfSent()
    {
        if (_sent)
            throw new InvalidOperationException("The transfer has been sent; it can no longer be changed.");
    }

    /// <summary>The status line and headers of a response, kept from their arrival on.</summary>
    private sealed record ResponseHead(int Status, IReadOnlyDictionary<string, string> Headers);

    /// <summary>What a finished transfer holds.</summary>
    private sealed record Outcome(
        WebResultKind Kind,
        string? Error,
        int Status = 0,
        byte[]? Body = null,
        IReadOnlyDictionary<string, string>? ResponseHeaders = null)
    {
        public static readonly IReadOnlyDictionary<string, string> NoHeaders =
            new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

        public IReadOnlyDictionary<string, string> Headers => ResponseHeaders ?? NoHeaders;
    }
}
