using System.Collections;
using GameShell.Engine.Web;

namespace Game.Hotfix;

public partial class ResourceUpdateManager
{
    /// <summary>
    /// The free bytes on the volume of a folder. The default asks the file system; tests give their own figure.
    /// </summary>
    internal Func<string, long> FreeSpaceOf { get; set; } = DiskSpace.AvailableBytes;

    /// <summary>
    /// Bundles started and not yet recorded, at most: five on the wire, the others built and held, each sent from the
    /// completion of one before it. Small bundles then follow each other at the pace of the wire, not of the frames; a
    /// frame's worth of 4 KiB bundles from a near host is a few hundred.
    /// </summary>
    internal const int BUNDLES_IN_HAND = 256;

    // The check whose downloads gave up for want of progress; 0 for none.
    private int _gaveUpRound;

    /// <summary>True when the latest check ended because its downloads made no progress for too long.</summary>
    internal bool DownloadGaveUp => _gaveUpRound != 0 && _gaveUpRound == _checkRound;

    /// <summary>
    /// Downloads <paramref name="ls"/> into the download folder, at most five at a time, each checked against its
    /// entry on a worker before it takes its name there and is recorded in the temporary manifest. Each attempt goes
    /// to the content host <see cref="ContentHostFailover"/> picks: a bundle that fails or does not check goes to the
    /// next host, or waits while every host backs off, and a broken-off one goes on from the bytes it brought. A
    /// bundle that arrives whole gives its place to the next one from its completion, on the I/O thread; each frame
    /// takes in every check that has ended and starts as many bundles as <see cref="BUNDLES_IN_HAND"/> allows. Then installs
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
        var run = new DownloadRun(ls, new DownloadProgressWatch(bound, UpdateBounds.ProgressBytes, Timing.Now), PartialFilesLeft(Content.DownloadFolder),
            _hostFailover!) { IndexBytes = _chunkIndexFetched };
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
                // Waiting out a Retry-After that runs past the bound would only end the same way later.
                var givingUp = run.HasGivenUp(Timing.Now) ? "no progress for {0} seconds"
                    : run.AskedPastBound() is { } asked ? "every content host asks to be left alone past the no-progress bound of {0} seconds,Retry-After:" + asked
                    : null;
                if (givingUp is not null)
                {
                    LogUtil.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "ResourceUpdateManager,DownloadABUpdate failed," + givingUp + ",the update check ends with false,unfinished:{1}",
                        bound, string.Join(",", run.Unfinished())));
                    _gaveUpRound = _checkRound;
                    OnUpdateComplete(false);
                    yield break;
                }
                run.RerouteHeld(Timing.Now);
                while (run.TryStartNext(Timing.Now, out var entry, out var retries, out var host, out var slot))
                    StartBundleDownload(run, entry, retries, host, slot);
                _handleDownloadProgress?.Invoke(run.ReceivedBytes(), run.ExpectedBytes(totalDownloadSize));
                Content.Reports.Fetched((long)Math.Min(run.FetchedBytes(), long.MaxValue));
                yield return null;
            }
        }
        finally
        {
            // However the run ends (done, failed, stopped, or an exception), no job of it goes on or retries, and
            // what it recorded line by line is saved whole.
            run.Abort();
            SaveTempABConfig();
            var fetched = run.FetchedBytes();
            Content.Reports.Fetched((long)Math.Min(fetched, long.MaxValue));
            LogUtil.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "ResourceUpdateManager,DownloadABUpdate,fetched:{0} bytes of {1},delta files:{2}", fetched, totalDownloadSize, run.DeltaFiles));
        }
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,All bundle download complete!");
        InstallDownloaded(installList, (long)Math.Min(run.FetchedBytes(), long.MaxValue));
        // The chunk lists the install keeps are written on a worker.
        yield return Content.ChunkListsWritten;
        StopwatchHelper.StopStopwatch("DownloadABUpdate");
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,全部资源下载完毕!");
    }

    /// <summary>
    /// Starts one bundle's attempt on content host <paramref name="host"/> as a routine of its own, its transfer sent
    /// through <paramref name="slot"/>. The job does not retry by itself: its failure comes back here, and the next
    /// attempt may go to another host.
    /// </summary>
    private void StartBundleDownload(DownloadRun run, SingleBundleInfo entry, int retries, int host, ListSlots.Ticket slot)
    {
        var request = _contentSource!.FileRequest(entry, host, retries);
        var url = request.Url;
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,开始下载AssetBundle,url = " + url);
        var partial = Installer.PartialPath(entry.bundleName!);
        // One listing of the folder at the start spares each new bundle its own look; a fetch again looks for itself.
        var absent = retries == 0 && !run.MayHavePartial(partial);
        // More bytes than the bundle has cannot be the start of it.
        if (!absent && PartialFile.Length(partial) > (long)Math.Min(entry.size, long.MaxValue))
            PartialFile.CutBack(partial, 0);
        if (DeltaBuildFor(run, entry, request, host, partial, absent) is { } builder)
        {
            StartDeltaBuild(run, entry, retries, host, slot, builder, url);
            return;
        }
        var held = absent ? 0 : (ulong)PartialFile.Length(partial);
        var job = new GetRequestContent
        {
            Url = url,
            ContentType = EGetResponseContentType.Stream,
            RetryMode = ERequestRetryMode.NotRetry,
            Size = entry.size,
            // The size comes from the signed manifest: a longer body is not the bundle.
            MaxBytes = entry.size,
            Timeout = DownloadTimeout.BUNDLE_SECONDS,
            // Into a hidden file, not memory: bodies of tens of MiB each, one after another, would stay on the
            // heap long after their use, and the file is needed anyway. Each attempt goes on from what it holds,
            // unless the file came from another host that cannot show it holds the same version.
            SavePath = partial,
            IsBreakpointContinuation = true,
            SavePathKnownAbsent = absent,
            HadRetryTimes = retries,
            Origin = request.HostName,
            Headers = request.Headers.Count == 0 ? null : request.Headers,
        };
        job.Success = _ => CheckReceived(run, entry, job.HadRetryTimes, url, byDelta: false);
        job.Failed = response => OnBundleTransferFailed(run, entry, job, response);
        run.Replace(entry, job, host, slot, held);
        StartRoutine(EnsureHttpClient().RunPlacedJob(job, slot, null));
    }

    /// <summary>
    /// A bundle's side file is whole (downloaded, or built from its older version): it is checked and put in its place
    /// on a worker, so the frame goes on meanwhile and bundles are checked side by side. The bundle stays in hand until
    /// the check is taken in; its place on the wire went to the next one already.
    /// </summary>
    private void CheckReceived(DownloadRun run, SingleBundleInfo entry, int retries, string url, bool byDelta)
    {
        var name = entry.bundleName!;
        // Taken here, on the frame thread: the worker must not look up the process's context, which a host that
        // ends while it runs takes with it.
        var installer = Installer;
        var check = Task.Run<(string? Problem, string? Path)>(() =>
        {
            var problem = BundleCheck.FindFileProblem(entry, installer.PartialPath(name));
            if (problem is null)
                return (null, installer.AcceptDownloaded(name));
            File.Delete(installer.PartialPath(name));
            return (problem, null);
        });
        run.Checks.Add(new PendingCheck(entry, retries, url, byDelta, check));
    }

    /// <summary>
    /// The job's failure handler: a bundle that cannot be written here (a full disk) ends the run, since a retry would
    /// fail the same way for ever; a failure that tells of the host (<see cref="IsHostFault"/>) makes it back off for
    /// every bundle, any other only for this one; the bundle's next attempt goes where the failover says.
    /// </summary>
    private void OnBundleTransferFailed(DownloadRun run, SingleBundleInfo entry, GetRequestContent job, GetResponseContent response)
    {
        if (response.Exception.StartsWith(WebTransfer.FileWriteError, StringComparison.Ordinal))
        {
            run.Fault ??= entry.bundleName + ":" + response.Exception;
            return;
        }
        if (response.Result == EHttpRequestResult.Abort)
        {
            // Taken back unsent from a host that began to back off meanwhile: it goes again, on another host.
            if (run.TakeRerouted(entry))
                run.Retry(entry, job.HadRetryTimes);
            return;
        }
        var host = run.HostOf(entry);
        var retryAfter = RetryAfter.Seconds(response.ResponseCode, response.ResponseHeaders);
        var ofHost = IsHostFault(response);
        run.AttemptFailed(entry, host, Timing.Now, job.AlreadyDownloadSize, ofHost, retryAfter);
        // Before this job gives its place up: the next one waiting for it may be bound for the same host.
        run.RerouteHeld(Timing.Now);
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("ResourceUpdateManager,下载AssetBundle 失败,{0},host:{1},status:{2},retryAfter:{3},fault of the {4},the next attempt may go to another host",
                entry.bundleName, _contentSource!.Hosts[host], response.ResponseCode, retryAfter?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none",
                ofHost ? "host" : "file");
        run.Retry(entry, job.HadRetryTimes + 1);
    }

    /// <summary>
    /// True when a failed attempt tells of the host rather than of the file: no answer (down, a time-out or stall, a
    /// connection broken off), 408, 429 or a 5xx. A 404, another error status, or an answer whose body is not the
    /// file tells of the file.
    /// </summary>
    private static bool IsHostFault(GetResponseContent response) =>
        response.Result == EHttpRequestResult.TimeOut
        || response.ResponseCode is 0 or 408 or 429 or >= 500
        || (response.ResponseCode is >= 200 and < 300 && !response.BodyRefused);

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
            if (problem is not null && pending.ByDelta)
            {
                // The older file or its kept chunk list was not what it said: no fault of the host's.
                LogUtil.LogWarning("ResourceUpdateManager,the delta build of " + name + " does not match the manifest,falls back to the full download," + problem);
                run.DeltaRefused(pending.Entry, Timing.Now);
                run.Retry(pending.Entry, pending.Retries);
                continue;
            }
            if (problem is not null)
            {
                LogUtil.LogError(problem == BundleCheck.NO_BYTES
                    ? "ResourceUpdateManager,下载AssetBundle 失败," + name + " is null!"
                    : "ResourceUpdateManager,下载AssetBundle 失败," + name + ",the bytes do not match the manifest," + problem);
                run.AttemptFailed(pending.Entry, run.HostOf(pending.Entry), Timing.Now, 0, ofHost: false, null);
                run.Retry(pending.Entry, pending.Retries + 1);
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
            var host = run.HostOf(pending.Entry);
            run.Finish(pending.Entry);
            if (LogUtil.CanShowLog())
                LogUtil.Log("ResourceUpdateManager,成功下载AssetBundle," + pending.Url + ",保存路径:" + path + ",host:" + _contentSource!.Hosts[host]
                    + (pending.ByDelta ? ",delta build" : ""));
        }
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

    /// <summary>
    /// The partial files in the download folder, by full path (case aside, so a near match still counts as there);
    /// null when the folder cannot be listed, and every bundle then looks for its own.
    /// </summary>
    private static HashSet<string>? PartialFilesLeft(string folder)
    {
        try
        {
            return Directory.EnumerateFiles(folder, "*" + BundleInstaller.PARTIAL_SUFFIX, SearchOption.AllDirectories)
                .Select(Path.GetFullPath).ToHashSet(StringComparer.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogWarning("ResourceUpdateManager,cannot list the download folder,each bundle looks for its own partial file:" + e.Message);
            return null;
        }
    }

    /// <summary>A bundle whose check runs on a worker: the problem found (null when it passed) and the written file.</summary>
    private sealed record PendingCheck(SingleBundleInfo Entry, int Retries, string Url, bool ByDelta, Task<(string? Problem, string? Path)> Check);

    /// <summary>
    /// One download run: which bundles may start (new ones in list order, fetches again first), their places on the
    /// wire, the jobs of the bundles in hand (for progress), the checks running, and whether it still gets anywhere. A
    /// finished bundle leaves only its figures behind, so what is done each frame grows with the bundles in hand, not
    /// with the run.
    /// </summary>
    private sealed partial class DownloadRun(List<SingleBundleInfo> bundles, DownloadProgressWatch watch, HashSet<string>? partialsLeft,
        ContentHostFailover failover)
    {
        private readonly Dictionary<SingleBundleInfo, GetRequestContent> _jobOf = new(ReferenceEqualityComparer.Instance);

        // The host of each bundle's latest attempt, and where its next one may go.
        private readonly Dictionary<SingleBundleInfo, int> _hostOf = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<SingleBundleInfo, ContentFileRoute> _routes = new(ReferenceEqualityComparer.Instance);
        private readonly ContentFileRoute _fresh = new(UpdateBounds.ProgressBytes);

        // The place of each bundle's latest attempt, and the bundles whose held attempt was taken back to go elsewhere.
        private readonly Dictionary<SingleBundleInfo, ListSlots.Ticket> _slotOf = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<SingleBundleInfo> _rerouted = new(ReferenceEqualityComparer.Instance);

        // The most bytes each bundle has held in this run: fetching again what a failed check threw away is no progress.
        private readonly Dictionary<SingleBundleInfo, ulong> _reached = new(ReferenceEqualityComparer.Instance);
        private readonly List<(SingleBundleInfo Entry, int Retries)> _again = [];
        private readonly ListSlots _slots = new(HttpClient.MAX_PARALLEL_DOWNLOADS, BUNDLES_IN_HAND);
        private readonly Dictionary<SingleBundleInfo, ulong> _heldAtStart = new(ReferenceEqualityComparer.Instance);
        private ulong _finishedBytes;
        private ulong _finishedReached;
        private ulong _jobsFetched;

        public DownloadScheduler<SingleBundleInfo> Scheduler { get; } = new(bundles, BUNDLES_IN_HAND);

        public List<PendingCheck> Checks { get; } = [];

        /// <summary>Why the run must end; null while it goes on.</summary>
        public string? Fault { get; set; }

        /// <summary>
        /// The next bundle to start at <paramref name="now"/>, with its retry count, the host to ask and its claim on a
        /// place: fetches again first, each as soon as a host it may go to is back, then new ones while any host is;
        /// false while none may start.
        /// </summary>
        public bool TryStartNext(double now, out SingleBundleInfo entry, out int retries, out int host, out ListSlots.Ticket slot)
        {
            (entry, retries, host, slot) = (default!, 0, -1, default!);
            var due = -1;
            for (var i = 0; i < _again.Count && host < 0; i++)
            {
                host = failover.Choose(_routes[_again[i].Entry], now);
                due = i;
            }
            if (host < 0 && Scheduler.CanStartNext)
            {
                host = failover.Choose(_fresh, now);
                due = -1;
            }
            if (host < 0 || _slots.TryUnplaced() is not { } ticket)
                return false;
            if (due >= 0)
            {
                (entry, retries) = _again[due];
                _again.RemoveAt(due);
            }
            else
            {
                Scheduler.TryStartNext(out entry);
                _routes[entry] = new ContentFileRoute(UpdateBounds.ProgressBytes);
            }
            slot = ticket;
            return true;
        }

        /// <summary>The host of the bundle's latest attempt.</summary>
        public int HostOf(SingleBundleInfo entry) => _hostOf[entry];

        /// <summary>
        /// The bundle's attempt on <paramref name="host"/> failed, leaving <paramref name="heldBytes"/> in its partial
        /// file: the host backs off when the failure tells of it, and the bundle's route takes the failure in.
        /// </summary>
        public void AttemptFailed(SingleBundleInfo entry, int host, double now, ulong heldBytes, bool ofHost, double? retryAfterSeconds)
        {
            if (ofHost)
                failover.Failed(host, now, retryAfterSeconds);
            _routes[entry].AttemptFailed(host, now, heldBytes, ofTheFile: !ofHost);
        }

        /// <summary>
        /// The longest Retry-After when every host is held back, one at its own asking, past the moment the run would
        /// give up for want of progress, and nothing runs meanwhile: every bundle in hand waits for a host; null otherwise.
        /// </summary>
        public double? AskedPastBound()
        {
            if (Checks.Count > 0 || _deltaOf.Count > 0 || failover.AskedPast(watch.GivesUpAt) is not { } asked)
                return null;
            var waiting = _again.Select(a => a.Entry).ToHashSet(ReferenceEqualityComparer.Instance);
            return _jobOf.Keys.All(waiting.Contains) ? asked : null;
        }

        /// <summary>False when the folder's listing at the start of the run showed no partial file at <paramref name="path"/>.</summary>
        public bool MayHavePartial(string path) => partialsLeft is null || partialsLeft.Contains(Path.GetFullPath(path));

        /// <summary>A bundle in hand whose attempt failed: it starts again, before any new one, once a host it may go to is back.</summary>
        public void Retry(SingleBundleInfo entry, int retries) => _again.Add((entry, retries));

        /// <summary>
        /// Puts a bundle's new job, on <paramref name="host"/>, in place of its earlier one, whose progress no longer
        /// counts; <paramref name="held"/> is what its partial file holds already, which this job does not fetch.
        /// </summary>
        public void Replace(SingleBundleInfo entry, GetRequestContent job, int host, ListSlots.Ticket slot, ulong held)
        {
            EndJob(entry);
            (_jobOf[entry], _hostOf[entry], _slotOf[entry], _heldAtStart[entry]) = (job, host, slot, held);
            _rerouted.Remove(entry);
        }

        /// <summary>
        /// Stops the attempts that still wait for a place to go to a host that has begun to back off, when another
        /// host may take them now: each comes back as aborted and starts again there (<see cref="TakeRerouted"/>).
        /// Those on the wire go on, and so do held ones that have nowhere else to go: with a single host, say.
        /// </summary>
        public void RerouteHeld(double now)
        {
            if (!failover.AnyBackingOff(now))
                return;
            foreach (var (entry, job) in _jobOf)
            {
                // Taken back under the lock of the places, so it cannot go out meanwhile.
                if (!job.IsAbort && MayGoElsewhere(entry, now) && _slotOf[entry].Withdraw())
                {
                    _rerouted.Add(entry);
                    job.Abort();
                }
            }
            WithdrawHeldDeltas(now);
        }

        /// <summary>True when the bundle's host backs off and another host may take its next attempt now.</summary>
        private bool MayGoElsewhere(SingleBundleInfo entry, double now) =>
            failover.IsBackingOff(_hostOf[entry], now) && failover.Choose(_routes[entry], now) >= 0;

        /// <summary>True, once, for a bundle whose attempt <see cref="RerouteHeld"/> took back.</summary>
        public bool TakeRerouted(SingleBundleInfo entry) => _rerouted.Remove(entry);

        /// <summary>The bytes received: those of the finished bundles and what the jobs in hand report.</summary>
        public ulong ReceivedBytes()
        {
            var received = _finishedBytes + DeltaFetchedBytes();
            foreach (var job in _jobOf.Values)
                received += (ulong)(job.Progress * job.Size);
            return received;
        }

        /// <summary>
        /// True once the run has gone the bound without progress. A check that is still running on a worker ends
        /// by itself and may be progress, so the run waits for it, as for a delta build under way.
        /// </summary>
        public bool HasGivenUp(double now)
        {
            // A delta build's bytes, fetched or copied, are progress of their own: a fall-back that fetches the file
            // whole counts afresh.
            var reached = _finishedReached + DeltaFetchedBytes() + DeltaCopiedBytes();
            foreach (var (entry, job) in _jobOf)
                reached += _reached[entry] = Reached(entry, job);
            return watch.HasGivenUp(now, reached, Scheduler.AlreadyDownloadCount) && Checks.Count == 0 && !AnyDeltaBuilding();
        }

        /// <summary>Frees the place in hand of a bundle that is fetched, checked and recorded; its figures stay.</summary>
        public void Finish(SingleBundleInfo entry)
        {
            Scheduler.Finish();
            failover.Succeeded(_hostOf[entry]);
            _hostOf.Remove(entry);
            _slotOf.Remove(entry);
            _rerouted.Remove(entry);
            _routes.Remove(entry);
            FinishDelta(entry);
            if (_jobOf.TryGetValue(entry, out var job))
            {
                _finishedBytes += (ulong)(job.Progress * job.Size);
                _finishedReached += Reached(entry, job);
                EndJob(entry);
            }
            _reached.Remove(entry);
        }

        /// <summary>The names of the bundles started and not finished.</summary>
        public IEnumerable<string?> Unfinished() => _jobOf.Keys.Concat(_deltaOf.Keys).Select(e => e.bundleName);

        /// <summary>The bytes this run has fetched over the network: of the chunk index, the whole files and the delta builds.</summary>
        public ulong FetchedBytes()
        {
            var fetched = _jobsFetched + IndexBytes + DeltaFetchedBytes();
            foreach (var (entry, job) in _jobOf)
                fetched += JobFetched(entry, job);
            return fetched;
        }

        /// <summary>No place is handed over any more and no job goes on or retries.</summary>
        public void Abort()
        {
            _slots.Close();
            foreach (var job in _jobOf.Values)
                job.Abort();
            AbortDeltas();
        }

        // The bytes a job brought beyond what its partial file held when it started.
        private ulong JobFetched(SingleBundleInfo entry, GetRequestContent job)
        {
            var held = _heldAtStart.GetValueOrDefault(entry);
            return job.AlreadyDownloadSize > held ? job.AlreadyDownloadSize - held : 0;
        }

        // A bundle's job has ended for good: what it fetched stays in the run's figure.
        private void EndJob(SingleBundleInfo entry)
        {
            if (!_jobOf.Remove(entry, out var job))
                return;
            _jobsFetched += JobFetched(entry, job);
            _heldAtStart.Remove(entry);
        }

        private ulong Reached(SingleBundleInfo entry, GetRequestContent job) => Math.Max(_reached.GetValueOrDefault(entry), job.AlreadyDownloadSize);
    }
}
