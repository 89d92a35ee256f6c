using System.Collections;
using GameShell.Engine.Routines;

namespace Game.Hotfix;

public partial class HttpClient
{
    /// <summary>How many jobs of a list download run at once.</summary>
    public const int MAX_PARALLEL_DOWNLOADS = 5;

    /// <summary>
    /// Runs a list of jobs, at most five at a time, in list order, each as its own routine. While it waits it reports
    /// the bytes held over the total size and the finished jobs over their count. A job counts as finished once it has
    /// ended in any way (success, or a failure with no retry to follow), so <paramref name="onComplete"/> is always reached.
    /// </summary>
    public IEnumerator IDoGetListRequest(List<GetRequestContent>? requestContentList, Action<ulong, ulong>? handleProgress,
        Action<int, int>? handlePercentage, Action? onComplete)
    {
        if (requestContentList is null || requestContentList.Count == 0)
        {
            LogUtil.LogError("IDoGetListRequest failed,requestContentList is empty!");
            yield break;
        }
        var jobs = requestContentList.ToArray();
        var totalDownloadSize = jobs.Aggregate(0UL, (sum, job) => sum + job.Size);
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("IDoGetListRequest,totalDownloadSize:{0}", totalDownloadSize);
        // Five workers take the jobs in list order; a worker starts its next job in the frame its last one ended.
        // The workers are routines of their own: once this one is stopped they take no more jobs (those running go on).
        var started = new List<(GetRequestContent Job, Routine Run)>();
        var next = 0;
        var listEnded = false;
        try
        {
            var workers = Enumerable.Range(0, Math.Min(MAX_PARALLEL_DOWNLOADS, jobs.Length))
                .Select(_ => StartRoutine(RunListJobs(() => !listEnded && next < jobs.Length ? jobs[next++] : null, started)))
                .ToList();
            while (workers.Any(w => !w.IsDone))
            {
                ReportListProgress(started, totalDownloadSize, jobs.Length, handleProgress, handlePercentage);
                yield return null;
            }
        }
        finally
        {
            listEnded = true;
        }
        if (LogUtil.CanShowLog())
            LogUtil.Log("IDoGetListRequest,All download complete!");
        DownloadCallbacks.Invoke(onComplete);
    }

    /// <summary>One worker of a list download: runs the jobs it takes, one after another, until none is left.</summary>
    private IEnumerator RunListJobs(Func<GetRequestContent?> take, List<(GetRequestContent Job, Routine Run)> started)
    {
        while (take() is { } job)
        {
            if (LogUtil.CanShowLog())
                LogUtil.Log("IDoGetListRequest start,Url:" + job.Url);
            var run = StartRoutine(IDoGetRequest(job));
            started.Add((job, run));
            yield return run;
        }
    }

    private static void ReportListProgress(List<(GetRequestContent Job, Routine Run)> started, ulong totalDownloadSize, int total,
        Action<ulong, ulong>? handleProgress, Action<int, int>? handlePercentage)
    {
        var held = started.Aggregate(0UL, (sum, s) => sum + s.Job.AlreadyDownloadSize);
        DownloadCallbacks.Invoke(handleProgress, held, totalDownloadSize);
        DownloadCallbacks.Invoke(handlePercentage, started.Count(s => s.Run.IsDone), total);
    }
}
