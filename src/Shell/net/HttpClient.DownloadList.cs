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
    /// <para>
    /// Up to five more jobs start ahead of their turn when their first step is a transfer: each builds it and holds it
    /// unsent. A job whose transfer completes with the whole body hands its place to the longest waiting one from the
    /// completion itself, so the next request leaves at once rather than at the next frame; other ends hand the place
    /// over when the job's routine ends. Only that send runs off the frame thread: the jobs' steps, their callbacks and
    /// the progress reports all run on the frame thread. A stopped list starts no more jobs and the jobs still waiting
    /// for a place never go out; those on the wire go on.
    /// </para>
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
        var slots = new ListSlots(MAX_PARALLEL_DOWNLOADS, MAX_PARALLEL_DOWNLOADS);
        var started = new List<(GetRequestContent Job, ListSlots.Ticket Slot, Routine Run)>();
        var next = 0;
        var starting = false;
        // Jobs start in list order: each with a place, or ahead of its turn when its first step is a transfer. Called
        // each frame and whenever a job ends, on the frame thread; a job that ends while it starts leaves the rest to
        // the call under way.
        void StartDue()
        {
            if (starting)
                return;
            starting = true;
            try
            {
                while (next < jobs.Length && (OpensWithTransfer(jobs[next]) ? slots.TryUnplaced() : slots.TryPlaced()) is { } slot)
                {
                    var job = jobs[next++];
                    if (LogUtil.CanShowLog())
                        LogUtil.Log("IDoGetListRequest start,Url:" + job.Url);
                    started.Add((job, slot, StartRoutine(RunPlacedJob(job, slot, StartDue))));
                }
            }
            finally
            {
                starting = false;
            }
        }
        try
        {
            StartDue();
            while (next < jobs.Length || started.Any(s => !s.Run.IsDone))
            {
                StartDue();
                ReportListProgress(started, totalDownloadSize, jobs.Length, handleProgress, handlePercentage);
                yield return null;
            }
        }
        finally
        {
            slots.Close();
            foreach (var (_, slot, run) in started)
            {
                if (!slot.WentOut)
                    run.Stop();
            }
        }
        if (LogUtil.CanShowLog())
            LogUtil.Log("IDoGetListRequest,All download complete!");
        DownloadCallbacks.Invoke(onComplete);
    }

    /// <summary>
    /// One job of a run of downloads that share places (a list, an update's bundles); once it has ended its place goes
    /// to the next, and then <paramref name="ended"/> runs (more jobs may start).
    /// </summary>
    internal IEnumerator RunPlacedJob(GetRequestContent job, ListSlots.Ticket slot, Action? ended)
    {
        try
        {
            yield return IDoGetRequest(job, slot);
        }
        finally
        {
            slot.GiveBack();
        }
        ended?.Invoke();
    }

    private static void ReportListProgress(List<(GetRequestContent Job, ListSlots.Ticket Slot, Routine Run)> started, ulong totalDownloadSize, int total,
        Action<ulong, ulong>? handleProgress, Action<int, int>? handlePercentage)
    {
        var held = started.Aggregate(0UL, (sum, s) => sum + s.Job.AlreadyDownloadSize);
        DownloadCallbacks.Invoke(handleProgress, held, totalDownloadSize);
        DownloadCallbacks.Invoke(handlePercentage, started.Count(s => s.Run.IsDone), total);
    }
}
