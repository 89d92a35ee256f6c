using System.Collections;

namespace Game.Hotfix;

public partial class HttpClient
{
    /// <summary>Fetches <paramref name="url"/> as one job with these settings and every other field at its default.</summary>
    public IEnumerator IDoGetRequest(string url, EGetResponseContentType contentType, Action<GetResponseContent>? success,
        Action<GetResponseContent>? failed, ERequestRetryMode retryMode, float delay) =>
        IDoGetRequest(new GetRequestContent
        {
            Url = url,
            ContentType = contentType,
            Success = success,
            Failed = failed,
            RetryMode = retryMode,
            Delay = delay,
        });

    /// <summary>
    /// Runs one download job to its end: the size probe when asked for, then one transfer (resumed from the partial
    /// file when asked for) or a chain of ranges of at most 10 MiB, each retried by the job's retry mode. A partial
    /// file that holds <see cref="GetRequestContent.Size"/> bytes already succeeds without a transfer.
    /// </summary>
    public IEnumerator IDoGetRequest(GetRequestContent requestContent) => IDoGetRequest(requestContent, null);

    /// <summary>Runs one job; a job of a list download sends through its <paramref name="slot"/>.</summary>
    internal IEnumerator IDoGetRequest(GetRequestContent requestContent, ListSlots.Ticket? slot)
    {
        ArgumentNullException.ThrowIfNull(requestContent);
        var job = requestContent;
        if (LogUtil.CanShowLog())
            LogUtil.Log("IDoGetRequest,url:" + job.Url);
        // Without a URL the probe would fail and be retried for ever; the transfer ends such a job at once.
        if (job.IsAutoRequestFileSize && job.Size == 0 && !string.IsNullOrEmpty(job.Url))
        {
            yield return ProbeFileSize(job.Url, size =>
            {
                job.Size = size;
                DownloadCallbacks.Invoke(job.HandleGetFileSize, size);
            }, ERequestRetryMode.Interval5, 0, () => job.IsAbort);
            if (LogUtil.CanShowLog())
                LogUtil.LogFormat("IDoGetRequest,Get file size Complete,url:{0},size:{1}", job.Url, job.Size);
        }
        if (job.IsAbort)
        {
            if (LogUtil.CanShowLog())
                LogUtil.Log("IDoGetRequest,request is aborted,url:" + job.Url);
            OnGetRequestComplete(job, EHttpRequestResult.Abort, "", null, "", 0);
            yield break;
        }
        if (job.SavePathKnownAbsent)
            job.ValidatorMayBeKept = false;
        else if (job.IsBreakpointContinuation && !string.IsNullOrEmpty(job.SavePath) && PartialFile.TryLength(job.SavePath, out var held))
        {
            job.AlreadyDownloadSize = (ulong)held;
            if (LogUtil.CanShowLog())
                LogUtil.LogFormat("IDoGetRequest,IsBreakpointContinuation,url:{0},size:{1},AlreadyDownloadSize:{2}", job.Url, job.Size, job.AlreadyDownloadSize);
            if (job.AlreadyDownloadSize != 0 && !PartialFile.MayContinueFrom(PartialFile.ReadRecord(job.SavePath), job.Origin))
            {
                // Begun at another origin with nothing to show which version it holds: it cannot be continued here.
                LogUtil.Log("IDoGetRequest,the partial file was begun at another origin without a validator,it starts over,url:" + job.Url);
                PartialFile.CutBack(job.SavePath, 0);
                PartialFile.ForgetValidator(job.SavePath);
                job.AlreadyDownloadSize = 0;
            }
            if (job.Size != 0 && job.AlreadyDownloadSize == job.Size)
            {
                // Nothing is left to ask for: a range from the end is refused (416) on every retry, and a split
                // download would end without a word.
                if (LogUtil.CanShowLog())
                    LogUtil.LogFormat("IDoGetRequest,BreakpointContinuation file is complete,url:{0},size:{1}", job.Url, job.Size);
                SetHeld(job, job.AlreadyDownloadSize);
                PartialFile.ForgetValidator(job.SavePath);
                OnGetRequestComplete(job, EHttpRequestResult.Success, "", null, "", 0);
                yield break;
            }
        }
        if (!job.IsSplitDownload)
        {
            var resumed = job.IsBreakpointContinuation && job.AlreadyDownloadSize != 0;
            var kind = resumed ? "BreakpointContinuation" : "Normal";
            LogJob("IDoGetRequest," + kind + " download,IsSplitDownload:{0},IsBreakpointContinuation:{1},url:{2},size:{3},AlreadyDownloadSize:{4}", job);
            if (resumed)
            {
                job.FirstBytePos = job.AlreadyDownloadSize;
                if (job.Size != 0)
                    job.LastBytePos = job.Size - 1;
            }
            yield return IDownloadFile(job, slot);
            LogJob("IDoGetRequest," + kind + " download complete,IsSplitDownload:{0},IsBreakpointContinuation:{1},url:{2},size:{3},AlreadyDownloadSize:{4}", job);
            yield break;
        }
        if (job.Size == 0)
        {
            if (LogUtil.CanShowLog())
                LogUtil.LogError(string.Format("IDoGetRequest,requestContent.Size error,url:{0},size:{1},AlreadyDownloadSize:{2}", job.Url, job.Size, job.AlreadyDownloadSize));
            yield break;
        }
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("IDoGetRequest,Split download,url:{0},size:{1},AlreadyDownloadSize:{2}", job.Url, job.Size, job.AlreadyDownloadSize);
        // A range that failed for good (aborted, or no retry) ends the chain; asking for it again at once would not end.
        // That is this run's business: a job started again asks again.
        job.EndedForGood = false;
        while (job.AlreadyDownloadSize < job.Size && !job.IsAbort && !job.EndedForGood)
        {
            job.FirstBytePos = job.AlreadyDownloadSize;
            job.LastBytePos = ByteRange.SplitEnd(job.AlreadyDownloadSize, job.Size);
            yield return IDownloadFile(job, slot);
        }
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("IDoGetRequest,Split download complete,url:{0},size:{1},AlreadyDownloadSize:{2},IsAbort:{3}", job.Url, job.Size, job.AlreadyDownloadSize, job.IsAbort);
    }

    /// <summary>
    /// True when the job's first step is a transfer, so that its routine can start ahead of its turn in a list and hold
    /// that transfer, built and unsent, until a place is free: no size probe, no delay, not aborted, no partial file to
    /// measure first and no check that ends it before sending. These are the steps above that come before the first
    /// transfer.
    /// </summary>
    private static bool OpensWithTransfer(GetRequestContent job) =>
        !string.IsNullOrEmpty(job.Url)
        && !(job.IsAutoRequestFileSize && job.Size == 0)
        && !job.IsAbort
        && job.Delay <= 0
        && !(job.IsBreakpointContinuation && !string.IsNullOrEmpty(job.SavePath) && !job.SavePathKnownAbsent && File.Exists(job.SavePath))
        && !(job.IsSplitDownload && job.Size == 0)
        && !(job.Size != 0 && job.AlreadyDownloadSize > job.Size);

    private static void LogJob(string format, GetRequestContent job)
    {
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat(format, job.IsSplitDownload, job.IsBreakpointContinuation, job.Url, job.Size, job.AlreadyDownloadSize);
    }
}
