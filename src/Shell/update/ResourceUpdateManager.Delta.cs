using System.Collections;
using System.Security.Cryptography;
using System.Text;
using GameShell.Engine.Routines;

namespace Game.Hotfix;

public partial class ResourceUpdateManager
{
    /// <summary>The longest signature of the chunk index read: a few hundred bytes are used.</summary>
    internal const int MAX_CHUNK_INDEX_SIGNATURE_BYTES = 4096;

    /// <summary>
    /// How many times the index's estimated size the bytes it could spare must come to before it is fetched: the
    /// estimate is rough, and a build fetches its edges besides.
    /// </summary>
    internal const int INDEX_WORTH_FACTOR = 4;

    // The index's layout: per chunk its length and SHA-256, per file its name, size, MD5 and count, and a header.
    private const int IndexBytesPerChunk = 34;
    private const int IndexBytesPerFile = 24;
    private const int IndexHeaderBytes = 29;

    // The verified chunk index of the publication this check downloads from; null when it has none that verifies.
    private ChunkIndex? _chunkIndex;

    // Where each file's block digests start beside that index, and the digests file's length by it.
    private (Dictionary<string, long> Starts, long Length) _chunkBlocks;

    // The latest verified index and the digest of the manifest it came with: a later check of the same manifest in
    // this start takes it from here rather than fetch it again.
    private (byte[] Manifest, ChunkIndex Index)? _indexOfManifest;

    // The bytes of the index and its signature this check fetched; the download run counts them with its own.
    private ulong _chunkIndexFetched;

    /// <summary>
    /// The chunk index for the downloads of the manifest <paramref name="manifest"/>: the one kept from an earlier
    /// check of the same manifest, or, when the changed bundles' older copies could spare well more than its estimated
    /// size, fetched with its signature from the content host that gave the manifest, each bounded as the manifest is,
    /// and kept when it verifies under the manifest's key. Without one every bundle is fetched whole, as for a
    /// publication that carries none.
    /// </summary>
    private IEnumerator FetchChunkIndex(IContentSource source, int host, string manifest, List<SingleBundleInfo> toDownload)
    {
        _chunkIndex = null;
        _chunkIndexFetched = 0;
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(manifest));
        if (_indexOfManifest is { } kept && kept.Manifest.AsSpan().SequenceEqual(digest))
        {
            _chunkIndex = kept.Index;
            _chunkBlocks = ChunkBlocks.Layout(_chunkIndex);
            yield break;
        }
        if (!IndexIsWorthFetching(toDownload))
        {
            LogUtil.Log("ResourceUpdateManager,the chunk index is not fetched,the older copies of the changed bundles would spare too little,every bundle is downloaded whole");
            yield break;
        }
        byte[]? index = null;
        byte[]? signature = null;
        GetResponseContent? indexFailure = null;
        GetResponseContent? signatureFailure = null;
        var client = EnsureHttpClient();
        var timeout = UpdateBounds.ManifestFetchSeconds;
        var indexFetch = ManifestFetch(source.ChunkIndexUrl(host), timeout, r => index = r.Data, r => indexFailure = r);
        indexFetch.MaxBytes = ChunkIndex.MAX_INDEX_BYTES;
        var signatureFetch = ManifestFetch(source.ChunkIndexSignatureUrl(host), timeout, r => signature = r.Data, r => signatureFailure = r);
        signatureFetch.MaxBytes = MAX_CHUNK_INDEX_SIGNATURE_BYTES;
        var indexRun = StartRoutine(client.IDoGetRequest(indexFetch));
        var signatureRun = StartRoutine(client.IDoGetRequest(signatureFetch));
        yield return indexRun;
        yield return signatureRun;
        _chunkIndexFetched = (ulong)(index?.Length ?? 0) + (ulong)(signature?.Length ?? 0);
        if (indexFailure is { ResponseCode: 404 })
        {
            LogUtil.Log("ResourceUpdateManager,the publication carries no chunk index,every bundle is downloaded whole");
            yield break;
        }
        string? problem;
        if (indexFailure is not null)
        {
            problem = "it could not be fetched," + FailureText(indexFailure);
        }
        else if (signatureFailure is not null)
        {
            problem = "its signature could not be fetched," + FailureText(signatureFailure);
        }
        else
        {
            // Up to tens of MiB to hash, verify and read: on a worker, with the key taken here.
            var key = ShellSettings.Current?.ManifestPublicKey;
            var read = Task.Run(() => (Index: ChunkIndex.ReadSigned(index, signature, key, out var why), Problem: why));
            yield return read;
#pragma warning disable RS0030 // the routine resumes once the read has ended, so its result is there: nothing blocks
            (_chunkIndex, problem) = read.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        if (problem is not null)
            LogUtil.LogWarning("ResourceUpdateManager,the chunk index is refused,every bundle is downloaded whole:" + problem);
        if (_chunkIndex is null)
            yield break;
        _chunkBlocks = ChunkBlocks.Layout(_chunkIndex);
        _indexOfManifest = (digest, _chunkIndex);
        yield return Content.ReadChunkListsAside();
    }

    /// <summary>
    /// True when the changed bundles that have an older copy here and no partial download (which goes on instead)
    /// come to <see cref="INDEX_WORTH_FACTOR"/> times the index's estimated size or more: the most it could spare
    /// against what it costs.
    /// </summary>
    private bool IndexIsWorthFetching(List<SingleBundleInfo> toDownload)
    {
        ulong spared = 0;
        foreach (var entry in toDownload)
        {
            if (PartialFile.Length(Installer.PartialPath(entry.bundleName!)) == 0 && OlderCopyOf(entry) is not null)
                spared += entry.size;
        }
        if (spared == 0)
            return false;
        ulong estimate = IndexHeaderBytes;
        foreach (var bundle in _serverABConfig!.BundleInfoList)
            estimate += ((bundle.size / ContentChunker.AVERAGE_BYTES) + 1) * IndexBytesPerChunk + (ulong)Encoding.UTF8.GetByteCount(bundle.bundleName ?? "") + IndexBytesPerFile;
        return spared / INDEX_WORTH_FACTOR >= estimate;
    }

    /// <summary>The installed (or packaged) older version of <paramref name="entry"/> as a file; null when there is none.</summary>
    private BundleCopy? OlderCopyOf(SingleBundleInfo entry)
    {
        var older = Content.Locate(entry.bundleName!, ECopyRule.Installed);
        return older.Entry is null || older.Entry.Equals(entry) || !File.Exists(older.Path) ? null : older;
    }

    /// <summary>
    /// The delta build of <paramref name="entry"/>'s attempt, when one is worth trying: the index describes the new
    /// file, its older version is installed (or packaged) as a file, no delta build of it was tried in this run, and
    /// no partial full download is there, which goes on more cheaply. Null otherwise: the file is fetched whole.
    /// </summary>
    private DeltaBuilder? DeltaBuildFor(DownloadRun run, SingleBundleInfo entry, ContentRequest request, int host, string partial, bool absent)
    {
        if (_chunkIndex?.For(entry) is not { } target || !run.MayTryDelta(entry) || (!absent && PartialFile.Length(partial) > 0))
            return null;
        if (OlderCopyOf(entry) is not { } older)
            return null;
        return new DeltaBuilder(ShellContext.Current.Transfers, target, older.Path, Content.KeptChunksOf(older.Entry!), request.Url, request.Headers, partial)
        {
            // Beside the index on the host of this attempt; unsigned, so only a help (a wrong one costs whole chunks).
            Blocks = new ChunkBlocksSource(_contentSource!.ChunkBlocksUrl(host), _chunkBlocks.Starts[target.Name], _chunkBlocks.Length),
            ExtraPlaces = run.Places,
        };
    }

    /// <summary>
    /// Starts a delta build as the bundle's attempt: it takes one place on the wire like a download (its further range
    /// requests take spare ones, so the run never has more requests out than places) and, built, goes through the same
    /// check as a download. A fall-back of any kind fetches the file whole.
    /// </summary>
    private void StartDeltaBuild(DownloadRun run, SingleBundleInfo entry, int retries, int host, ListSlots.Ticket slot, DeltaBuilder builder, string url)
    {
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,delta build of AssetBundle " + entry.bundleName + ",url = " + url);
        var attempt = new DeltaAttempt(builder, slot, retries, url);
        run.StartDelta(entry, attempt, host);
        attempt.Run = StartRoutine(RunDeltaBuild(run, entry, attempt));
    }

    private IEnumerator RunDeltaBuild(DownloadRun run, SingleBundleInfo entry, DeltaAttempt attempt)
    {
        var ended = false;
        try
        {
            try
            {
                attempt.Slot.StartOrHold(attempt.MarkPlaced);
                while (!attempt.IsPlaced)
                {
                    // No longer held: placed meanwhile by a give-back on another thread (which marks it under the same
                    // lock, so it reads placed now), or taken back for another host or the run's end, never sent.
                    if (!attempt.Slot.IsHeld && !attempt.IsPlaced)
                    {
                        ended = true;
                        run.DeltaTakenBack(entry, attempt.Retries);
                        yield break;
                    }
                    yield return null;
                }
                yield return attempt.Builder.Build();
            }
            finally
            {
                attempt.Slot.GiveBack();
            }
            var built = attempt.Builder.Outcome?.Built == true;
            if (attempt.Builder.Outcome is null)
                LogUtil.LogWarning("ResourceUpdateManager,the delta build of " + entry.bundleName + " ended without an outcome,falls back to the full download");
            ended = true;
            run.DeltaEnded(entry, built, attempt.Builder.FetchedBytes, Timing.Now);
            if (built)
            {
                CheckReceived(run, entry, attempt.Retries, attempt.Url, byDelta: true);
                yield break;
            }
            // The builder has said why; the file comes whole now, once, and the host's failures count from there on.
            run.Retry(entry, attempt.Retries);
        }
        finally
        {
            // Stopped or failed on the way: the build is gone from the run, which fetches the file whole unless it has ended.
            if (!ended)
                run.DeltaVanished(entry, attempt.Retries);
        }
    }

    /// <summary>A delta build as one bundle's attempt: the builder, its place on the wire and whether it has it.</summary>
    private sealed class DeltaAttempt(DeltaBuilder builder, ListSlots.Ticket slot, int retries, string url)
    {
        private volatile bool _placed;

        public DeltaBuilder Builder => builder;

        public ListSlots.Ticket Slot => slot;

        public int Retries => retries;

        public string Url => url;

        /// <summary>The routine that runs it.</summary>
        public Routine? Run { get; set; }

        public bool IsPlaced => _placed;

        /// <summary>The place is taken; run by the slots, perhaps off the frame thread.</summary>
        public void MarkPlaced() => _placed = true;
    }

    private sealed partial class DownloadRun
    {
        private readonly Dictionary<SingleBundleInfo, DeltaAttempt> _deltaOf = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<SingleBundleInfo> _deltaTried = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<SingleBundleInfo> _deltaWithdrawn = new(ReferenceEqualityComparer.Instance);
        private bool _aborted;

        /// <summary>The run's places on the wire: a delta build's further range requests take spare ones.</summary>
        public ListSlots Places => _slots;

        /// <summary>What the chunk index and its signature cost this check, counted with the run's fetched bytes.</summary>
        public ulong IndexBytes { get; init; }

        // What each built file fetched, while its check runs.
        private readonly Dictionary<SingleBundleInfo, ulong> _builtFetched = new(ReferenceEqualityComparer.Instance);

        // Bytes of the delta builds that have ended, fetched and copied; what the built and accepted files did not fetch; what the fallen-back ones fetched to no use.
        private ulong _deltaEndedFetched;
        private ulong _deltaEndedCopied;
        private ulong _deltaSaved;
        private ulong _deltaSpent;

        /// <summary>The files built from their older version and accepted.</summary>
        public int DeltaFiles { get; private set; }

        /// <summary>False once a delta build of the bundle has gone out in this run: a fall-back fetches it whole, once.</summary>
        public bool MayTryDelta(SingleBundleInfo entry) => !_deltaTried.Contains(entry);

        /// <summary>The bundle's attempt is a delta build on <paramref name="host"/>.</summary>
        public void StartDelta(SingleBundleInfo entry, DeltaAttempt attempt, int host)
        {
            _deltaTried.Add(entry);
            (_deltaOf[entry], _hostOf[entry], _slotOf[entry]) = (attempt, host, attempt.Slot);
        }

        /// <summary>
        /// A delta build taken back before it went out leaves the run; one that <see cref="RerouteHeld"/> took back may
        /// be tried again on another host, the others (a closed run's) end there.
        /// </summary>
        public void DeltaTakenBack(SingleBundleInfo entry, int retries)
        {
            _deltaOf.Remove(entry);
            if (!_deltaWithdrawn.Remove(entry))
                return;
            _deltaTried.Remove(entry);
            Retry(entry, retries);
        }

        /// <summary>
        /// A delta build whose routine ended without an outcome (stopped, or failed by an exception): what it fetched
        /// was of no use, and the file is fetched whole, unless the run is over.
        /// </summary>
        public void DeltaVanished(SingleBundleInfo entry, int retries)
        {
            if (!_deltaOf.Remove(entry, out var attempt))
                return;
            _deltaEndedCopied += (ulong)Math.Max(0, attempt.Builder.CopiedBytes);
            var fetched = (ulong)Math.Max(0, attempt.Builder.FetchedBytes);
            _deltaEndedFetched += fetched;
            _deltaSpent += fetched;
            if (!_aborted)
                Retry(entry, retries);
        }

        /// <summary>
        /// A delta build has ended, with the side file built or not, having fetched <paramref name="fetched"/> bytes;
        /// the time it took counts as progress, once per bundle: the full download that may follow has the whole bound.
        /// </summary>
        public void DeltaEnded(SingleBundleInfo entry, bool built, long fetched, double now)
        {
            watch.Mark(now);
            if (_deltaOf.Remove(entry, out var attempt))
                _deltaEndedCopied += (ulong)Math.Max(0, attempt.Builder.CopiedBytes);
            var bytes = (ulong)Math.Max(0, fetched);
            _deltaEndedFetched += bytes;
            if (built)
                _builtFetched[entry] = bytes;
            else
                _deltaSpent += bytes;
        }

        /// <summary>A built file did not check: it is fetched whole, and what its build fetched was of no use.</summary>
        public void DeltaRefused(SingleBundleInfo entry, double now)
        {
            watch.Mark(now);
            if (_builtFetched.Remove(entry, out var bytes))
                _deltaSpent += bytes;
        }

        /// <summary>
        /// What the bar is to reach: <paramref name="total"/> (the files' sizes) less what the delta builds spare, those
        /// still running by their plan, and more what fallen-back builds fetched before the whole file.
        /// </summary>
        public ulong ExpectedBytes(ulong total)
        {
            var spared = _deltaSaved;
            foreach (var (entry, attempt) in _deltaOf)
            {
                if (attempt.Builder.PlannedFetchBytes is { } planned)
                    spared += entry.size - Math.Min(entry.size, (ulong)planned);
            }
            foreach (var (entry, bytes) in _builtFetched)
                spared += entry.size - Math.Min(entry.size, bytes);
            return total + _deltaSpent - Math.Min(total + _deltaSpent, spared);
        }

        // The bytes of the delta builds: those ended and those on the wire.
        private ulong DeltaFetchedBytes()
        {
            var fetched = _deltaEndedFetched;
            foreach (var attempt in _deltaOf.Values)
                fetched += (ulong)Math.Max(0, attempt.Builder.FetchedBytes);
            return fetched;
        }

        private ulong DeltaCopiedBytes()
        {
            var copied = _deltaEndedCopied;
            foreach (var attempt in _deltaOf.Values)
                copied += (ulong)Math.Max(0, attempt.Builder.CopiedBytes);
            return copied;
        }

        // A build that has its place ends by itself: its local work does, and each range request is bounded by its
        // time-out and the stall rule, on the engine clock.
        private bool AnyDeltaBuilding() => _deltaOf.Values.Any(a => a.IsPlaced && a.Run is not { IsDone: true });

        // Stops every delta build, each of which leaves the run as it ends.
        private void AbortDeltas()
        {
            _aborted = true;
            foreach (var attempt in _deltaOf.Values.ToList())
                attempt.Run?.Stop();
        }

        // Taken back under the lock of the places, as held downloads are, when their host has begun to back off and
        // another host may take them.
        private void WithdrawHeldDeltas(double now)
        {
            foreach (var (entry, attempt) in _deltaOf)
            {
                if (!attempt.IsPlaced && MayGoElsewhere(entry, now) && attempt.Slot.Withdraw())
                    _deltaWithdrawn.Add(entry);
            }
        }

        private void FinishDelta(SingleBundleInfo entry)
        {
            if (!_builtFetched.Remove(entry, out var bytes))
                return;
            _deltaSaved += entry.size - Math.Min(entry.size, bytes);
            DeltaFiles++;
        }
    }
}
