using System.Collections;
using System.Text;
using GameShell.Engine.Web;

namespace Game.Hotfix;

public partial class HttpClient
{
    /// <summary>
    /// One transfer of the job's current range, retried by its retry mode until it succeeds or ends for good. The
    /// body goes to <see cref="GetRequestContent.SavePath"/> (appended for a 206 answer, replacing the file for a 200)
    /// or into memory; a body longer than <see cref="GetRequestContent.MaxBytes"/> is a failure, and so are a 206
    /// answer of another range than the one asked for and a range of a split download that brings no byte past those
    /// held. A resumed job's next attempt asks for the rest from what its file holds. A job of a list download sends
    /// through its <paramref name="slot"/>: its first transfer waits there for a place.
    /// </summary>
    internal IEnumerator IDownloadFile(GetRequestContent requestContent, ListSlots.Ticket? slot = null)
    {
        var delivery = new TransferDelivery();
        do
        {
            yield return TransferOnce(requestContent, delivery, slot);
        }
        while (delivery.Due && OnGetRequestComplete(requestContent, delivery.Result, delivery.Content, delivery.Data, delivery.Exception, delivery.ResponseCode, delivery.Headers,
            delivery.BodyRefused));
    }

    private IEnumerator TransferOnce(GetRequestContent job, TransferDelivery delivery, ListSlots.Ticket? slot)
    {
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("IDownloadFile,Start,Url:{0},Delay:{1},Size:{2},AlreadyDownloadSize:{3},FirstBytePos:{4},LastBytePos:{5}",
                job.Url, job.Delay, job.Size, job.AlreadyDownloadSize, job.FirstBytePos, job.LastBytePos);
        if (string.IsNullOrEmpty(job.Url))
        {
            LogUtil.LogError("IDownloadFile failed,Url is empty!");
            delivery.Set(EHttpRequestResult.Abort, exception: "Url is empty");
            yield break;
        }
        if (job.Size != 0 && job.AlreadyDownloadSize > job.Size)
        {
            LogUtil.LogError(string.Format("IDownloadFile failed,AlreadyDownloadSize is bigger than totalSize,AlreadyDownloadSize:{0},totalSize:{1}",
                job.AlreadyDownloadSize, job.Size));
            delivery.Set(EHttpRequestResult.Abort, exception: "AlreadyDownloadSize is bigger than totalSize");
            yield break;
        }
        if (job.Delay > 0)
        {
            yield return WaitUnlessStopped(job.Delay, () => job.IsAbort);
            if (job.IsAbort)
            {
                if (LogUtil.CanShowLog())
                    LogUtil.Log("IDownloadFile,aborted while waiting,Url:" + job.Url);
                delivery.Set(EHttpRequestResult.Abort);
                yield break;
            }
        }

        var savePath = string.IsNullOrEmpty(job.SavePath) ? null : job.SavePath;
        var range = ByteRange.HeaderValue(job.FirstBytePos, job.LastBytePos);
        using var transfer = BuildTransfer(job, savePath, range);
        var startLength = savePath is null || job.SavePathKnownAbsent ? 0 : PartialFile.Length(savePath);
        job.SavePathKnownAbsent = false;
        job.Request = transfer;
        if (slot is null)
        {
            transfer.Send();
        }
        else
        {
            GiveBackOnSuccess(slot, transfer, job.IsSplitDownload, job.Size);
            if (slot.SendOrHold(transfer))
                yield return WaitForPlace(job, slot, transfer);
            if (!slot.WentOut)
            {
                // Aborted while it waited, or its list was stopped: it never went out.
                job.Request = null;
                if (job.IsAbort)
                {
                    if (LogUtil.CanShowLog())
                        LogUtil.Log("IDownloadFile,aborted while waiting,Url:" + job.Url);
                    delivery.Set(EHttpRequestResult.Abort);
                }
                yield break;
            }
        }
        var startCount = job.AlreadyDownloadSize;
        while (!transfer.IsDone)
        {
            UpdateProgress(job, transfer, startCount);
            yield return null;
        }
        // After an abort or a time-out the I/O lets go of the file a moment later; where open files are locked
        // (Windows) the file could be neither cut back nor continued before then.
        if (savePath is not null && !transfer.WhenDone.IsCompleted)
            yield return transfer.WhenDone;

        var status = transfer.StatusCode;
        var succeeded = status is 200 or 206 && transfer.Result == WebResultKind.Success;
        // A 206 answer of other bytes than those asked for would put them in the wrong place.
        var otherRange = status == 206 && range is not null
            ? ByteRange.ContentRangeProblem(transfer.GetResponseHeader("Content-Range"), job.FirstBytePos, job.LastBytePos)
            : null;
        string? ownError = otherRange;
        if (savePath is not null)
            succeeded &= (ownError = KeepFileConsistent(job, transfer, savePath, startLength, range is not null, succeeded, otherRange)) is null;
        else if (otherRange is not null)
            succeeded = false;
        else if (job.IsSplitDownload && succeeded)
            succeeded = (ownError = HoldRange(job, transfer)) is null;
        if (savePath is not null && succeeded && status == 200)
        {
            // A whole 200 answer made the file anew with its body and nothing has touched it since.
            SetHeld(job, (ulong)transfer.DownloadedBytes);
        }
        else if (savePath is not null && PartialFile.TryLength(savePath, out var fileLength))
        {
            SetHeld(job, (ulong)fileLength);
        }
        else if (job.HeldBody is { } held)
        {
            SetHeld(job, (ulong)held.Length);
        }
        else
        {
            UpdateProgress(job, transfer, startCount);
        }
        if (succeeded && job.IsSplitDownload && job.AlreadyDownloadSize < job.Size && job.AlreadyDownloadSize <= startCount)
        {
            // Asking for the rest at once would bring the same answer again, without end (a host that ignores Range
            // and holds fewer bytes than the size, say): the range waits for its retry like any failure, asked
            // from what is held now.
            succeeded = false;
            ownError = $"Response brought no bytes past {job.AlreadyDownloadSize} of {job.Size}";
            (job.FirstBytePos, job.LastBytePos) = (job.AlreadyDownloadSize, ByteRange.SplitEnd(job.AlreadyDownloadSize, job.Size));
        }
        job.Request = null;
        if (!EnableHandleMsg)
            yield return null;
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("IDownloadFile,request.responseCode:{0},Url:{1},request.result:{2},request.error:{3},op.progress:{4},Size:{5},AlreadyDownloadSize:{6}",
                status, job.Url, transfer.Result, transfer.Error, transfer.DownloadProgress, job.Size, job.AlreadyDownloadSize);

        if (!succeeded)
        {
            if (savePath is not null && job.IsBreakpointContinuation && !job.IsSplitDownload)
                ResumeFromFile(job, savePath, cannotContinue: status == 416 && range is not null);
            var error = ownError ?? transfer.Error ?? (transfer.Result == WebResultKind.Success ? "HTTP status " + status : "");
            LogUtil.LogWarning(string.Format("IDownloadFile,failed,Url:{0},request.responseCode:{1},request.result:{2},request.error:{3}",
                job.Url, status, transfer.Result, error));
            var result = error == WebTransfer.TimeoutError ? EHttpRequestResult.TimeOut
                : job.IsAbort ? EHttpRequestResult.Abort
                : EHttpRequestResult.Failed;
            delivery.Set(result, exception: error, responseCode: status, headers: transfer.ResponseHeaders,
                bodyRefused: ownError is not null || (transfer.Result == WebResultKind.BodyError && !error.StartsWith(WebTransfer.FileWriteError, StringComparison.Ordinal)));
            yield break;
        }
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("IDownloadFile,success,Url:{0},request.responseCode:{1},request.result:{2},op.progress:{3},Size:{4},AlreadyDownloadSize:{5},IsSplitDownload:{6}",
                job.Url, status, transfer.Result, transfer.DownloadProgress, job.Size, job.AlreadyDownloadSize, job.IsSplitDownload);
        // The wait was for this transfer; the next range of a split download goes at once.
        job.Delay = 0;
        if (job.IsSplitDownload && job.AlreadyDownloadSize < job.Size)
        {
            delivery.Skip();
            yield break;
        }
        if (savePath is not null)
        {
            if (job.ValidatorMayBeKept)
                PartialFile.ForgetValidator(savePath);
            delivery.Set(EHttpRequestResult.Success);
            yield break;
        }
        var body = job.HeldBody?.ToArray() ?? transfer.Body ?? [];
        job.HeldBody = null;
        if (job.ContentType == EGetResponseContentType.String)
        {
            var text = job.IsSplitDownload ? TextOf(body) : transfer.Text;
            if (LogUtil.CanShowLog())
                LogUtil.Log("IDownloadFile,success,url:" + job.Url + ",responseMsgData:" + text);
            delivery.Set(EHttpRequestResult.Success, content: text);
        }
        else
        {
            delivery.Set(EHttpRequestResult.Success, data: body);
        }
    }

    /// <summary>
    /// Waits while the job's first transfer waits for a place in its list. An abort meanwhile takes it back unsent, or
    /// aborts it when it has gone out just then; a routine stopped meanwhile leaves it unsent.
    /// </summary>
    private static IEnumerator WaitForPlace(GetRequestContent job, ListSlots.Ticket slot, WebTransfer transfer)
    {
        try
        {
            while (slot.IsHeld && !job.IsAbort)
                yield return null;
            if (job.IsAbort && !slot.Withdraw())
                transfer.Abort();
        }
        finally
        {
            slot.Withdraw();
        }
    }

    /// <summary>
    /// Gives the job's place in its list back from the completion of <paramref name="transfer"/> itself when that
    /// alone shows the job has succeeded: a whole 200 answer, of all <paramref name="size"/> bytes for a split
    /// download. The next job then goes out at once, not at the next frame. Only the hand-over runs on the completing
    /// thread; the job learns of its end on the frame thread as always. Any other end (a 206 answer, whose range and
    /// version are checked there first, or a failure that may be retried) gives the place back when the job's
    /// routine has ended.
    /// </summary>
    private static void GiveBackOnSuccess(ListSlots.Ticket slot, WebTransfer transfer, bool split, ulong size) =>
        transfer.WhenDone.ContinueWith(_ =>
        {
            if (transfer.Result == WebResultKind.Success && transfer.StatusCode == 200 && (!split || (ulong)transfer.DownloadedBytes >= size))
                slot.GiveBack();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private WebTransfer BuildTransfer(GetRequestContent job, string? savePath, string? range)
    {
        var transfer = Transfers.Get(job.Url!);
        if (Util.IsWebGL)
        {
            transfer.SetRequestHeader("Cache-Control", "no-cache");
            transfer.SetRequestHeader("Pragma", "no-cache");
        }
        transfer.TimeoutSeconds = DownloadTimeout.Seconds(job.Timeout, job.Size);
        transfer.StallTimeoutSeconds = DownloadStallRule.Seconds;
        transfer.MinBytesPerSecond = DownloadStallRule.MinBytesPerSecond;
        if (range is not null)
            transfer.SetRequestHeader("Range", range);
        foreach (var (name, value) in job.Headers ?? [])
            transfer.SetRequestHeader(name, value);
        // Only the job's own maximum is a cap: its size is what it expects, and a longer body is delivered whole.
        var cap = job.MaxBytes is 0 ? (long?)null : (long)Math.Min(job.MaxBytes, long.MaxValue);
        if (savePath is not null)
        {
            transfer.DownloadFilePath = savePath;
            if (cap is { } fileCap)
                transfer.MaxFileLength = fileCap;
            if (range is not null && PartialFile.ReadValidator(savePath) is { } validator)
                transfer.SetRequestHeader("If-Range", validator);
        }
        else
        {
            transfer.MaxBodyBytes = cap ?? InMemoryCap(job.Size);
        }
        return transfer;
    }

    /// <summary>
    /// The most a body kept in memory may hold when the job sets no maximum: the expected size and
    /// <see cref="WebTransfer.DefaultMaxBodyBytes"/> more, so an endless body cannot take all memory.
    /// </summary>
    private static long InMemoryCap(ulong size) =>
        (long)Math.Min((ulong)Array.MaxLength, Math.Min(size, (ulong)Array.MaxLength) + (ulong)WebTransfer.DefaultMaxBodyBytes);

    /// <summary>
    /// Points a resumed job's next attempt at the rest of the resource after what its file holds. A file the host
    /// <paramref name="cannotContinue"/> (416: it holds no byte past it), or that holds the whole expected size or
    /// more already, starts over.
    /// </summary>
    private static void ResumeFromFile(GetRequestContent job, string savePath, bool cannotContinue)
    {
        var held = (ulong)PartialFile.Length(savePath);
        if (cannotContinue || (job.Size != 0 && held >= job.Size))
        {
            PartialFile.CutBack(savePath, 0);
            PartialFile.ForgetValidator(savePath);
            held = 0;
            SetHeld(job, 0);
        }
        job.FirstBytePos = held;
        job.LastBytePos = held != 0 && job.Size != 0 ? job.Size - 1 : 0;
    }

    /// <summary>
    /// Leaves the file as a next transfer can continue it. Only a 2xx body reaches the file, so any other answer leaves
    /// it as it was. A 206 of another range than the one asked for is cut back to its starting length, and so is a
    /// failed 206, unless the job resumes from what its file holds (what arrived is the right bytes in the right
    /// place). Any other 2xx answer replaced it: a 200 that began the file keeps it with its validator beside it
    /// (none when it brought the whole resource), but after a failed Range request, a body too long to be the
    /// resource, a 2xx answer that is not 200, or a 206 of another version than the one the file began with (a host
    /// that ignores If-Range), the file starts over from byte 0. The reason when a 206 cannot be kept, else null.
    /// </summary>
    private static string? KeepFileConsistent(GetRequestContent job, WebTransfer transfer, string savePath, long startLength, bool ranged, bool succeeded,
        string? otherRange)
    {
        var status = transfer.StatusCode;
        if (status is < 200 or >= 300)
            return null;
        string? refused = null;
        if (otherRange is not null)
        {
            PartialFile.CutBack(savePath, startLength);
            return otherRange;
        }
        if (status == 206)
        {
            var kept = ranged ? PartialFile.ReadRecord(savePath) : null;
            var sameVersion = PartialFile.IsFromElsewhere(kept, job.Origin)
                ? PartialFile.SameVersionElsewhere(kept!, transfer.ResponseHeaders)
                : kept?.Validator is not { } sent || PartialFile.SameVersion(sent, transfer.ResponseHeaders);
            if (!ranged || sameVersion)
            {
                if (!succeeded && !(job.IsBreakpointContinuation && !job.IsSplitDownload))
                    PartialFile.CutBack(savePath, startLength);
                return null;
            }
            refused = "Response is of another version than the partial file";
        }
        else if (status == 200 && (succeeded || (!ranged && transfer.Result != WebResultKind.BodyError)))
        {
            // A whole answer that ends the job leaves nothing to resume, so it needs no validator; writing one only to
            // remove it at once would cost two file-system changes a file.
            if (!(succeeded && (!job.IsSplitDownload || (ulong)transfer.DownloadedBytes >= job.Size)))
            {
                job.ValidatorMayBeKept = true;
                PartialFile.KeepValidator(savePath, transfer.ResponseHeaders, job.Origin);
            }
            return null;
        }
        PartialFile.CutBack(savePath, 0);
        PartialFile.ForgetValidator(savePath);
        job.FirstBytePos = 0;
        return refused;
    }

    /// <summary>Adds a finished range of an in-memory split download to what is held; the reason when it cannot be kept.</summary>
    private static string? HoldRange(GetRequestContent job, WebTransfer transfer)
    {
        var body = transfer.Body ?? [];
        var held = job.HeldBody ??= new HeldBody();
        if (transfer.StatusCode == 200)
            held.Replace(body);
        else if (job.MaxBytes == 0 || (ulong)(held.Length + body.Length) <= job.MaxBytes)
            held.Append(body);
        else
            return $"Response body exceeds {job.MaxBytes} bytes";
        return null;
    }

    /// <summary>A held body read as <see cref="WebTransfer.Text"/> reads one: UTF-8, a byte-order mark dropped.</summary>
    private static string TextOf(byte[] body)
    {
        var preamble = Encoding.UTF8.Preamble;
        return Encoding.UTF8.GetString(body.AsSpan().StartsWith(preamble) ? body.AsSpan(preamble.Length) : body);
    }

    private static void SetHeld(GetRequestContent job, ulong held)
    {
        job.AlreadyDownloadSize = held;
        if (job.Size == 0)
            return;
        job.Progress = (float)held / job.Size;
        DownloadCallbacks.Invoke(job.DownloadProgress, job.Progress);
    }

    /// <summary>
    /// Progress from the transfer's own 0..1: within the requested range when one was sent, else over the whole
    /// size. Nothing happens while the size is unknown.
    /// </summary>
    private static void UpdateProgress(GetRequestContent job, WebTransfer transfer, ulong startCount)
    {
        if (job.Size == 0)
            return;
        var progress = transfer.DownloadProgress;
        if (job.FirstBytePos != 0 && job.LastBytePos != 0 && job.FirstBytePos < job.LastBytePos)
        {
            job.AlreadyDownloadSize = startCount + (ulong)(progress * (job.LastBytePos - job.FirstBytePos + 1));
            job.Progress = (float)job.AlreadyDownloadSize / job.Size;
        }
        else
        {
            job.AlreadyDownloadSize = (ulong)(progress * job.Size);
            job.Progress = progress;
        }
        DownloadCallbacks.Invoke(job.DownloadProgress, job.Progress);
    }

    /// <summary>What one transfer hands to the delivery step, if anything.</summary>
    private sealed class TransferDelivery
    {
        public bool Due { get; private set; }

        public EHttpRequestResult Result { get; private set; }

        public string Content { get; private set; } = "";

        public byte[]? Data { get; private set; }

        public string Exception { get; private set; } = "";

        public long ResponseCode { get; private set; }

        public IReadOnlyDictionary<string, string>? Headers { get; private set; }

        public bool BodyRefused { get; private set; }

        public void Set(EHttpRequestResult result, string content = "", byte[]? data = null, string exception = "", long responseCode = 0,
            IReadOnlyDictionary<string, string>? headers = null, bool bodyRefused = false)
        {
            (Due, Result, Content, Data, Exception, ResponseCode, Headers, BodyRefused) = (true, result, content, data, exception, responseCode, headers, bodyRefused);
        }

        /// <summary>A range of a split download that leaves the rest to come: nothing to deliver.</summary>
        public void Skip() => Due = false;
    }
}
