using System.Collections;
using GameShell.Engine.Web;

namespace Game.Hotfix;

public partial class ResourceUpdateManager
{
    /// <summary>
    /// The free bytes on the volume of a folder. The default asks the file system; tests give their own figure.
    /// </summary>
    internal Func<string, long> FreeSpaceOf { get; set; } = DiskSpace.AvailableBytes;

    // The check whose downloads gave up for want of progress; 0 for none.
    private int _gaveUpRound;

    /// <summary>True when the latest check ended because its downloads made no progress for too long.</summary>
    internal bool DownloadGaveUp => _gaveUpRound != 0 && _gaveUpRound == _checkRound;

    /// <summary>
    /// Downloads <paramref name="ls"/> into the download folder, at most five at a time, each checked against its
    /// entry before it takes its name there and is recorded in the temporary manifest; a bundle that does not check
    /// is fetched again after the retry interval, and a broken-off one goes on from the bytes it brought. Then installs
    /// <paramref name="installList"/> (these downloads and what an interrupted run left) and saves the server manifest,
    /// as one crash-safe step. Downloads that make no progress for <see cref="UpdateBounds.NoProgressSeconds"/> end
    /// the check with false; what they brought stays for the next check.
    /// </summary>
    private IEnumerator DownloadABUpdate(List<SingleBundleInfo> ls, List<SingleBundleInfo> installList)
    {
        StopwatchHelper.StartStopwatch("DownloadABUpdate");
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("ResourceUpdateManager,DownloadABUpdate,ls.Count:{0}", ls.Count);
        FileHelper.DoDirectoryCreateCheck(PathTool.DownloadAssetBundlePath_Download);
        ReportProcessName("下载资源", "Downloading");
        ulong totalDownloadSize = 0;
        foreach (var bundle in ls)
            totalDownloadSize += bundle.size;
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("ResourceUpdateManager,DownloadABUpdate,totalDownloadSize:{0}", totalDownloadSize);
        if (!HasRoomFor(totalDownloadSize))
        {
            OnUpdateComplete(false);
            yield break;
        }

        var bound = UpdateBounds.NoProgressSeconds;
        var run = new DownloadRun(ls, new DownloadProgressWatch(bound, UpdateBounds.ProgressBytes, Timing.Now));
        try
        {
            while (true)
            {
                TakeCheckedBundles(run);
                if (run.Fault is not null)
                {
                    LogUtil.LogError("ResourceUpdateManager,DownloadABUpdate failed,the update check ends with false:" + run.Fault);
                    OnUpdateComplete(false);
                    yield break;
                }
                if (run.Scheduler.IsComplete)
                    break;
                if (run.HasGivenUp(Timing.Now))
                {
                    LogUtil.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "ResourceUpdateManager,DownloadABUpdate failed,no progress for {0} seconds,the update check ends with false,unfinished:{1}",
                        bound, string.Join(",", run.Unfinished())));
                    _gaveUpRound = _checkRound;
                    OnUpdateComplete(false);
                    yield break;
                }
                while (run.Scheduler.TryStartNext(out var entry))
                    StartBundleDownload(run, entry, retries: 0);
                calDownloadProgress(run.Jobs, totalDownloadSize);
                yield return null;
            }
        }
        finally
        {
            // However the run ends (done, failed, stopped, or an exception), no job of it goes on or retries, and
            // what it recorded line by line is saved whole.
            run.Abort();
            SaveTempABConfig();
        }
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,All bundle download complete!");
        InstallDownloaded(installList);
        StopwatchHelper.StopStopwatch("DownloadABUpdate");
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,全部资源下载完毕!");
    }

    /// <summary>Starts one bundle's job as a routine of its own; a retry waits the interval of its retry mode first.</summary>
    private void StartBundleDownload(DownloadRun run, SingleBundleInfo entry, int retries)
    {
        var url = GetHotfixResDownloadUrl(entry.bundleName!, entry.md5);
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,开始下载AssetBundle,url = " + url);
        var partial = Installer.PartialPath(entry.bundleName!);
        // More bytes than the bundle has cannot be the start of it.
        if (PartialFile.Length(partial) > (long)Math.Min(entry.size, long.MaxValue))
            PartialFile.CutBack(partial, 0);
        var job = new GetRequestContent
        {
            Url = url,
            ContentType = EGetResponseContentType.Stream,
            RetryMode = ERequestRetryMode.Interval5,
            Size = entry.size,
            // The size comes from the signed manifest: a longer body is not the bundle.
            MaxBytes = entry.size,
            Timeout = 3600,
            // Into a hidden file, not memory: bodies of tens of MiB each, one after another, would stay on the
            // heap long after their use, and the file is needed anyway. Each attempt goes on from what it holds.
            SavePath = partial,
            IsBreakpointContinuation = true,
            HadRetryTimes = retries,
            Delay = retries == 0 ? 0 : RetryInterval.Seconds(ERequestRetryMode.Interval5, retries),
        };
        job.Success = _ => OnBundleReceived(run, entry, job);
        job.Failed = response => OnBundleTransferFailed(run, entry, response);
        run.Replace(entry, job);
        StartRoutine(EnsureHttpClient().IDoGetRequest(job));
    }

    /// <summary>
    /// The job's success handler: the file is checked and put in its place on a worker, so the frame goes on
    /// meanwhile and bundles are checked side by side. The place of the bundle stays taken until the check is taken in.
    /// </summary>
    private void OnBundleReceived(DownloadRun run, SingleBundleInfo entry, GetRequestContent job)
    {
        var name = entry.bundleName!;
        var check = Task.Run<(string? Problem, string? Path)>(() =>
        {
            var problem = BundleCheck.FindFileProblem(entry, Installer.PartialPath(name));
            if (problem is null)
                return (null, Installer.AcceptDownloaded(name));
            File.Delete(Installer.PartialPath(name));
            return (problem, null);
        });
        run.Checks.Add(new PendingCheck(entry, job, check));
    }

    /// <summary>
    /// The job's failure handler: a bundle that cannot be written here (a full disk) ends the run, since a retry would
    /// fail the same way for ever; network failures are left to the job's retries.
    /// </summary>
    private static void OnBundleTransferFailed(DownloadRun run, SingleBundleInfo entry, GetResponseContent response)
    {
        if (response.Exception.StartsWith(WebTransfer.FileWriteError, StringComparison.Ordinal))
            run.Fault ??= entry.bundleName + ":" + response.Exception;
    }

    /// <summary>On the main thread: records the bundles whose check has passed, and fetches again those that failed.</summary>
    private void TakeCheckedBundles(DownloadRun run)
    {
        for (var i = 0; i < run.Checks.Count; i++)
        {
            var pending = run.Checks[i];
            if (!pending.Check.IsCompleted)
                continue;
            run.Checks.RemoveAt(i--);
            var name = pending.Entry.bundleName;
            if (pending.Check.IsFaulted)
            {
                run.Fault = name + ":" + pending.Check.Exception!.GetBaseException().Message;
                return;
            }
#pragma warning disable RS0030 // the check has ended without a failure, so its result is there: nothing blocks
            var (problem, path) = pending.Check.GetAwaiter().GetResult();
#pragma warning restore RS0030
            if (problem is not null)
            {
                LogUtil.LogError(problem == BundleCheck.NO_BYTES
                    ? "ResourceUpdateManager,下载AssetBundle 失败," + name + " is null!"
                    : "ResourceUpdateManager,下载AssetBundle 失败," + name + ",the bytes do not match the manifest," + problem);
                StartBundleDownload(run, pending.Entry, pending.Job.HadRetryTimes + 1);
                continue;
            }
            try
            {
                RecordDownloaded(pending.Entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                run.Fault = name + ":" + e.Message;
                return;
            }
            run.Finish(pending.Entry);
            if (LogUtil.CanShowLog())
                LogUtil.Log("ResourceUpdateManager,成功下载AssetBundle," + pending.Job.Url + ",保存路径:" + path);
        }
    }

    /// <summary>Reports the bytes received over all started jobs against the total.</summary>
    private void calDownloadProgress(List<GetRequestContent> jobs, ulong totalDownloadSize)
    {
        ulong received = 0;
        foreach (var job in jobs)
            received += (ulong)(job.Progress * job.Size);
        _handleDownloadProgress?.Invoke(received, totalDownloadSize);
    }

    /// <summary>False, with an error line naming both figures, when the persistent folder's volume lacks room for the update.</summary>
    private bool HasRoomFor(ulong downloadBytes)
    {
        var manifestBytes = (ulong)JsonHelper.SerializeObject(_serverABConfig).Length;
        var need = DiskSpace.PeakNeed(downloadBytes, manifestBytes);
        var free = FreeSpaceOf(PathTool.GamePersistentDataPath);
        if (free >= 0 && (ulong)free >= need)
            return true;
        LogUtil.LogError(string.Format("ResourceUpdateManager,DownloadABUpdate,not enough free space for the update,need:{0} bytes,free:{1} bytes,folder:{2}",
            need, free, PathTool.GamePersistentDataPath));
        return false;
    }

    /// <summary>A bundle whose check runs on a worker: the problem found (null when it passed) and the written file.</summary>
    private sealed record PendingCheck(SingleBundleInfo Entry, GetRequestContent Job, Task<(string? Problem, string? Path)> Check);

    /// <summary>
    /// One download run: which bundles may start, the jobs started (for progress), the checks running, and whether
    /// it still gets anywhere.
    /// </summary>
    private sealed class DownloadRun(List<SingleBundleInfo> bundles, DownloadProgressWatch watch)
    {
        private readonly Dictionary<SingleBundleInfo, GetRequestContent> _jobOf = new(ReferenceEqualityComparer.Instance);

        // The most bytes each bundle has held in this run: fetching again what a failed check threw away is no progress.
        private readonly Dictionary<SingleBundleInfo, ulong> _reached = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<SingleBundleInfo> _finished = new(ReferenceEqualityComparer.Instance);

        public DownloadScheduler<SingleBundleInfo> Scheduler { get; } = new(bundles);

        public List<GetRequestContent> Jobs { get; } = [];

        public List<PendingCheck> Checks { get; } = [];

        /// <summary>Why the run must end; null while it goes on.</summary>
        public string? Fault { get; set; }

        /// <summary>Puts a bundle's new job in place of its earlier one, whose progress no longer counts.</summary>
        public void Replace(SingleBundleInfo entry, GetRequestContent job)
        {
            if (_jobOf.Remove(entry, out var earlier))
                Jobs.Remove(earlier);
            _jobOf[entry] = job;
            Jobs.Add(job);
        }

        /// <summary>
        /// True once the run has gone the bound without progress. A check that is still running on a worker ends
        /// by itself and may be progress, so the run waits for it.
        /// </summary>
        public bool HasGivenUp(double now)
        {
            ulong reached = 0;
            foreach (var (entry, job) in _jobOf)
                reached += _reached[entry] = Math.Max(_reached.GetValueOrDefault(entry), job.AlreadyDownloadSize);
            return watch.HasGivenUp(now, reached, Scheduler.AlreadyDownloadCount) && Checks.Count == 0;
        }

        /// <summary>Frees the place of a bundle that is fetched, checked and recorded.</summary>
        public void Finish(SingleBundleInfo entry)
        {
            Scheduler.Finish();
            _finished.Add(entry);
        }

        /// <summary>The names of the bundles started and not finished.</summary>
        public IEnumerable<string?> Unfinished() => _jobOf.Keys.Where(e => !_finished.Contains(e)).Select(e => e.bundleName);

        public void Abort()
        {
            foreach (var job in Jobs)
                job.Abort();
        }
    }
}
