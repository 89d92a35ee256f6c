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
        var started = new List<(GetRequestContent Job, Routine Run)>();
        foreach (var job in jobs)
        {
            while (started.Count(s => !s.Run.IsDone) >= MAX_PARALLEL_DOWNLOADS)
            {
                ReportListProgress(started, totalDownloadSize, jobs.Length, handleProgress, handlePercentage);
                yield return null;
            }
            if (LogUtil.CanShowLog())
                LogUtil.Log("IDoGetListRequest start,Url:" + job.Url);
            started.Add((job, StartRoutine(IDoGetRequest(job))));
        }
        while (started.Any(s => !s.Run.IsDone))
        {
            ReportListProgress(started, totalDownloadSize, jobs.Length, handleProgress, handlePercentage);
            yield return null;
        }
        if (LogUtil.CanShowLog())
            LogUtil.Log("IDoGetListRequest,All download complete!");
        DownloadCallbacks.Invoke(onComplete);
    }

    private static void ReportListProgress(List<(GetRequestContent Job, Routine Run)> started, ulong totalDownloadSize, int total,
        Action<ulong, ulong>? handleProgress, Action<int, int>? handlePercentage)
    {
        var held = started.Aggregate(0UL, (sum, s) => sum + s.Job.AlreadyDownloadSize);
        DownloadCallbacks.Invoke(handleProgress, held, totalDownloadSize);
        DownloadCallbacks.Invoke(handlePercentage, started.Count(s => s.Run.IsDone), total);
    }
}
