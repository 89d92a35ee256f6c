using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using GameShell.Engine.Web;
using Microsoft.Win32.SafeHandles;

namespace Game.Hotfix;

/// <summary>
/// Builds a new version of a file from an older one it replaces: the chunks the older file holds are copied from it,
/// the others fetched from the new file's URL with Range requests (<see cref="DeltaPlan"/>; one range a request, up to
/// <see cref="MAX_REQUESTS_IN_FLIGHT"/> at once, as many as the run has places for) and each checked against its SHA-256 before it is written. The work
/// is done in a hidden working file beside the side file and moved onto it only once whole, so a failure or a kill
/// never leaves a side file that a resumed download would take for the start of the new file.
/// <para>
/// Any failure ends in <see cref="DeltaOutcome.Built"/> false with the reason and one warning line, never in a retry:
/// the caller then fetches the file whole. A host that answers a range with 200 (it ignores Range), a 206 of other
/// bytes, a short body, a chunk whose digest is not the index's, a failed or timed-out request. Each request is bounded
/// by the time-out of a bundle's download and the stall rule; the local work ends by itself.
/// </para>
/// <para>
/// Run <see cref="Build"/> as a routine of a scene object; the requests go out and come back off the frame thread,
/// and the routine reads them each frame, which enforces their time-outs on the engine clock. Stopping the routine
/// aborts what is on the wire.
/// </para>
/// </summary>
public sealed class DeltaBuilder
{
    /// <summary>Range requests on the wire at once for one file.</summary>
    public const int MAX_REQUESTS_IN_FLIGHT = 4;

    /// <summary>The ending of the working file beside the side file.</summary>
    public const string WORKING_SUFFIX = ".delta";

    /// <summary>Threads copying held chunks from the older file at once.</summary>
    public const int COPY_WORKERS = 4;

    private const int CopyBufferBytes = 1 << 20;
    private const long CopyPieceBytes = 8 << 20;

    private readonly IWebTransferFactory _transfers;
    private readonly ChunkedFile _target;
    private readonly string _olderFile;
    private readonly ChunkList? _olderChunks;
    private readonly string _url;
    private readonly IReadOnlyList<KeyValuePair<string, string>> _headers;
    private readonly string _sidePath;
    private readonly double _stallSeconds;
    private readonly double _minBytesPerSecond;
    private readonly ConcurrentDictionary<WebTransfer, byte> _onTheWire = new();
    private readonly CancellationTokenSource _stop = new();
    private long _fetched;
    private long _planned = -1;
    private long _copied;
    private int _requests;

    /// <param name="transfers">Where the range requests are made.</param>
    /// <param name="target">The new file's entry of the verified chunk index.</param>
    /// <param name="olderFile">The installed older version of the file.</param>
    /// <param name="olderChunks">The older file's chunks when known (an index kept at install); null cuts the file here.</param>
    /// <param name="url">The new file's URL.</param>
    /// <param name="headers">Request headers every range request carries.</param>
    /// <param name="sidePath">Where the new file is to be, as a download would leave it.</param>
    public DeltaBuilder(IWebTransferFactory transfers, ChunkedFile target, string olderFile, ChunkList? olderChunks, string url,
        IReadOnlyList<KeyValuePair<string, string>> headers, string sidePath)
    {
        (_transfers, _target, _olderFile, _olderChunks, _url, _headers, _sidePath) = (transfers, target, olderFile, olderChunks, url, headers, sidePath);
        // Read here, on the caller's thread: the requests go out from pool threads, which must not look up the
        // process's settings (a host that ends meanwhile takes them with it).
        (_stallSeconds, _minBytesPerSecond) = (DownloadStallRule.Seconds, DownloadStallRule.MinBytesPerSecond);
    }


    /// <summary>
    /// The places on the wire of the run the build is part of, which holds one for it: its further range requests
    /// each take a spare one, so the run's bound on requests holds. Null leaves the build its own four.
    /// </summary>
    internal ListSlots? ExtraPlaces { get; init; }

    /// <summary>The working file, beside the side file.</summary>
    public string WorkingPath => _sidePath + WORKING_SUFFIX;

    /// <summary>Body bytes received so far, those of requests still on the wire included: the build's progress.</summary>
    public long FetchedBytes
    {
        get
        {
            var fetched = Interlocked.Read(ref _fetched);
            foreach (var transfer in _onTheWire.Keys)
                fetched += transfer.DownloadedBytes;
            return fetched;
        }
    }

    /// <summary>Bytes copied from the older file so far: local progress, which may take a while on a slow disk.</summary>
    public long CopiedBytes => Interlocked.Read(ref _copied);

    /// <summary>The bytes the plan fetches, once it is made (the older file chunked); null until then.</summary>
    public long? PlannedFetchBytes => Volatile.Read(ref _planned) is var planned and >= 0 ? planned : null;

    /// <summary>
    /// Where the block digests of the file are, when the publication has them: the edges of each change are then
    /// taken from the older file where they still match (<see cref="DeltaEdges"/>). Null, or digests that cannot be
    /// fetched, build from whole chunks.
    /// </summary>
    public ChunkBlocksSource? Blocks { get; init; }

    /// <summary>How the build ended; null until it has.</summary>
    public DeltaOutcome? Outcome { get; private set; }

    /// <summary>The build, as a routine; <see cref="Outcome"/> is set when it ends.</summary>
    public IEnumerator Build()
    {
        var work = Task.Run(() => BuildAsync(_stop.Token));
        try
        {
            while (!work.IsCompleted)
            {
                // Reading a transfer's state is what ends it once its time-out or stall rule has run out.
                foreach (var transfer in _onTheWire.Keys)
                    _ = transfer.IsDone;
                yield return null;
            }
        }
        finally
        {
            if (!work.IsCompleted)
                Stop();
        }
        string? reason;
        if (work.IsFaulted)
        {
            var error = work.Exception!.GetBaseException();
            reason = error is IOException or UnauthorizedAccessException ? "a file could not be read or written: " + error.Message : throw error;
        }
        else
        {
#pragma warning disable RS0030 // the task has completed without a fault, so its result is there: nothing blocks
            reason = work.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        Outcome = new DeltaOutcome(reason is null, reason, Interlocked.Read(ref _fetched), Interlocked.Read(ref _copied), _requests);
        if (reason is null)
        {
            if (LogUtil.CanShowLog())
                LogUtil.LogFormat("DeltaBuilder,Build,{0},fetched:{1},copied:{2},requests:{3},size:{4}",
                    _target.Name, Outcome.FetchedBytes, Outcome.CopiedBytes, Outcome.Requests, _target.Size);
        }
        else
        {
            LogUtil.LogWarning("DeltaBuilder,Build,falls back to the full download," + _target.Name + "," + reason);
        }
    }

    private void Stop()
    {
        _stop.Cancel();
        foreach (var transfer in _onTheWire.Keys)
            transfer.Abort();
    }

    /// <summary>Null when the new file is in the side file; otherwise why not (the working file is gone then).</summary>
    private async Task<string?> BuildAsync(CancellationToken stop)
    {
        string? reason;
        try
        {
            reason = await BuildWorkingFileAsync(stop);
        }
        catch
        {
            File.Delete(WorkingPath);
            throw;
        }
        if (reason is not null || stop.IsCancellationRequested)
        {
            File.Delete(WorkingPath);
            return reason ?? "stopped";
        }
        File.Move(WorkingPath, _sidePath, overwrite: true);
        // A validator beside the side file belonged to an earlier download of it, not to these bytes.
        PartialFile.ForgetValidator(_sidePath);
        return null;
    }

    private async Task<string?> BuildWorkingFileAsync(CancellationToken stop)
    {
        var older = _olderChunks ?? ChunkScan.ScanFile(_olderFile);
        var plan = DeltaPlan.Make(_target.Chunks, older);
        Volatile.Write(ref _planned, plan.FetchBytes);
        using (var output = File.OpenHandle(WorkingPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None, FileOptions.Asynchronous, (long)_target.Size))
        {
            RandomAccess.SetLength(output, (long)_target.Size);
            using var failed = CancellationTokenSource.CreateLinkedTokenSource(stop);
            var failure = new StrongBox<string>();
            var pieces = new ConcurrentQueue<DeltaPlan.CopyRun>(plan.Copies.SelectMany(Pieces));
            var workers = new List<Task>();
            for (var i = 0; i < Math.Min(COPY_WORKERS, pieces.Count); i++)
                workers.Add(Task.Run(() => Copy(pieces, output, failed.Token)));
            // The held chunks are copied meanwhile.
            var trims = Blocks is { } blocks && plan.Fetches.Count > 0 ? await TrimsAsync(plan, blocks) : null;
            var fetches = new ConcurrentQueue<(DeltaPlan.FetchRange, DeltaEdges.Trim)>(plan.Fetches.Select((r, i) => (r, trims?[i] ?? default)));
            workers.Add(FetchAllAsync(fetches, output, failure, failed));
            await Task.WhenAll(workers);
            // Not flushed to the disk here: the side file is, once checked, when it is accepted as every download is.
            if (failure.Value is { } reason)
                return reason;
        }
        return null;
    }

    private Task FetchAllAsync(ConcurrentQueue<(DeltaPlan.FetchRange, DeltaEdges.Trim)> fetches, SafeFileHandle output, StrongBox<string> failure, CancellationTokenSource failed) =>
        OnPlacesAsync(fetches, () => failed.IsCancellationRequested, async fetch =>
        {
            var (range, trim) = fetch;
            if (await (trim.IsNone ? FetchAsync(range, output) : FetchTrimmedAsync(range, trim, output)) is { } reason)
            {
                Interlocked.CompareExchange(ref failure.Value, reason, null);
                failed.Cancel();
                foreach (var transfer in _onTheWire.Keys)
                    transfer.Abort();
            }
        });

    /// <summary>
    /// Works through <paramref name="queue"/> with up to <see cref="MAX_REQUESTS_IN_FLIGHT"/> requests at once: the first
    /// on the build's own place, each other one on a spare place of the run for each item, and none while the run has
    /// none to spare, so the run's places on the wire hold.
    /// </summary>
    private Task OnPlacesAsync<T>(ConcurrentQueue<T> queue, Func<bool> stopped, Func<T, Task> work)
    {
        async Task WorkAsync(bool extra)
        {
            while (!stopped() && !queue.IsEmpty && (!extra || ExtraPlaces?.TryTakeExtra() != false))
            {
                try
                {
                    if (queue.TryDequeue(out var item))
                        await work(item);
                }
                finally
                {
                    if (extra)
                        ExtraPlaces?.GiveBackExtra();
                }
            }
        }
        return Task.WhenAll(Enumerable.Range(0, Math.Min(MAX_REQUESTS_IN_FLIGHT, queue.Count)).Select(i => WorkAsync(extra: i > 0)));
    }

    /// <summary>Fetches one range, checks its chunks and writes them; null when done, otherwise why not.</summary>
    private async Task<string?> FetchAsync(DeltaPlan.FetchRange range, SafeFileHandle output)
    {
        var (body, problem) = await RequestAsync(_url, range.Offset, range.Length, null);
        if (problem is not null)
            return problem;
        var chunks = _target.Chunks;
        for (var i = range.FirstChunk; i < range.FirstChunk + range.ChunkCount; i++)
        {
            if (ChunkProblem(i, body.AsSpan((int)(chunks.Offset(i) - range.Offset), chunks.Length(i))) is { } wrong)
                return wrong;
        }
        await RandomAccess.WriteAsync(output, body, range.Offset);
        return null;
    }

    /// <summary>
    /// Fetches what <paramref name="trim"/> leaves of a range, puts each chunk together with the older file's bytes
    /// and writes it; a chunk that does not check so is fetched whole, once.
    /// </summary>
    private async Task<string?> FetchTrimmedAsync(DeltaPlan.FetchRange range, DeltaEdges.Trim trim, SafeFileHandle output)
    {
        var length = (int)(range.Length - trim.Head - trim.Tail);
        var fetched = Array.Empty<byte>();
        if (length > 0)
        {
            (fetched, var failed) = await RequestAsync(_url, range.Offset + trim.Head, length, null);
            if (failed is not null)
                return failed;
        }
        using var older = File.OpenHandle(_olderFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        var chunks = _target.Chunks;
        var chunk = new byte[ContentChunker.MAX_BYTES];
        for (var i = range.FirstChunk; i < range.FirstChunk + range.ChunkCount; i++)
        {
            var bytes = chunk.AsMemory(0, chunks.Length(i));
            DeltaEdges.Assemble(range, trim, fetched, chunks.Offset(i), bytes.Span, older);
            if (ChunkProblem(i, bytes.Span) is null)
            {
                Interlocked.Add(ref _copied, trim.KeptOf(range, chunks.Offset(i), chunks.Length(i)));
            }
            else
            {
                // The digests misled (or the older file is not what its chunks say): the chunk comes whole.
                var (whole, problem) = await RequestAsync(_url, chunks.Offset(i), chunks.Length(i), null);
                if ((problem ?? ChunkProblem(i, whole)) is { } reason)
                    return reason;
                bytes = whole;
            }
            await RandomAccess.WriteAsync(output, bytes, chunks.Offset(i));
        }
        return null;
    }

    /// <summary>
    /// The block digests of the edge chunks fetched, and what each fetch range may take from the older file by them;
    /// null when the digests cannot be had (the publication has none, or they belong to another index).
    /// </summary>
    private async Task<DeltaEdges.Trim[]?> TrimsAsync(DeltaPlan plan, ChunkBlocksSource blocks)
    {
        var edges = new DeltaEdges(plan, _target.Chunks, new FileInfo(_olderFile).Length);
        var requests = new ConcurrentQueue<DeltaEdges.DigestRequest>(edges.Requests(blocks));
        var refused = new StrongBox<string?>();
        await OnPlacesAsync(requests, () => Volatile.Read(ref refused.Value) is not null, async request =>
        {
            var (body, problem) = await RequestAsync(blocks.Url, request.Offset, request.Length, blocks.Length);
            if (problem is { } why)
                Interlocked.CompareExchange(ref refused.Value, why, null);
            else
                lock (edges)
                    edges.Take(request, body);
        });
        if (refused.Value is { } why)
        {
            LogUtil.Log("DeltaBuilder,Build,the block digests are not used," + _target.Name + "," + why);
            return null;
        }
        using var older = File.OpenHandle(_olderFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        var trims = new DeltaEdges.Trim[plan.Fetches.Count];
        for (var r = 0; r < trims.Length; r++)
            trims[r] = edges.Match(r, older);
        Volatile.Write(ref _planned, plan.FetchBytes - trims.Sum(t => t.Head + t.Tail));
        return trims;
    }

    private string? ChunkProblem(int i, ReadOnlySpan<byte> bytes)
    {
        Span<byte> digest = stackalloc byte[ChunkList.DIGEST_BYTES];
        SHA256.HashData(bytes, digest);
        return digest.SequenceEqual(_target.Chunks.Digest(i)) ? null
            : string.Format(CultureInfo.InvariantCulture, "the chunk at {0} ({1} bytes) does not match its SHA-256", _target.Chunks.Offset(i), _target.Chunks.Length(i));
    }

    /// <summary>
    /// One range of <paramref name="url"/> (of a resource <paramref name="total"/> bytes long, when known), whole in
    /// memory; the body, or why not.
    /// </summary>
    private async Task<(byte[] Body, string? Problem)> RequestAsync(string url, long offset, int length, long? total)
    {
        var last = offset + length - 1;
        var asked = string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", offset, last);
        using var transfer = _transfers.Get(url);
        foreach (var (name, value) in _headers)
            transfer.SetRequestHeader(name, value);
        transfer.SetRequestHeader("Range", asked);
        transfer.TimeoutSeconds = DownloadTimeout.Seconds(DownloadTimeout.BUNDLE_SECONDS, (ulong)length);
        transfer.StallTimeoutSeconds = _stallSeconds;
        transfer.MinBytesPerSecond = _minBytesPerSecond;
        transfer.MaxBodyBytes = length;
        _onTheWire[transfer] = 0;
        Interlocked.Increment(ref _requests);
        try
        {
            transfer.Send();
            await transfer.WhenDone;
        }
        finally
        {
            _onTheWire.TryRemove(transfer, out _);
            Interlocked.Add(ref _fetched, transfer.DownloadedBytes);
        }
        var status = transfer.StatusCode;
        var body = transfer.Body ?? [];
        if (status == 200)
            return (body, "the host ignores Range: it answered " + asked + " with 200");
        if (status != 206 || transfer.Result != WebResultKind.Success)
            return (body, string.Format(CultureInfo.InvariantCulture, "{0} failed: status {1},{2}", asked, status, transfer.Error ?? transfer.Result.ToString()));
        var contentRange = transfer.GetResponseHeader("Content-Range");
        if (ByteRange.ContentRangeProblem(contentRange, (ulong)offset, (ulong)last) is { } otherRange)
            return (body, otherRange);
        if (total is { } whole && contentRange?.EndsWith("/" + whole.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) != true)
            return (body, string.Format(CultureInfo.InvariantCulture, "Content-Range {0} is not of a file of {1} bytes", contentRange, whole));
        if (body.Length != length)
            return (body, string.Format(CultureInfo.InvariantCulture, "{0} brought {1} bytes", asked, body.Length));
        return (body, null);
    }

    // Long runs are cut so that the copy workers share them: one thread alone copies at well under the disk cache's speed.
    private static IEnumerable<DeltaPlan.CopyRun> Pieces(DeltaPlan.CopyRun run)
    {
        for (long done = 0; done < run.Length; done += CopyPieceBytes)
            yield return new DeltaPlan.CopyRun(run.From + done, run.To + done, Math.Min(CopyPieceBytes, run.Length - done));
    }

    private void Copy(ConcurrentQueue<DeltaPlan.CopyRun> pieces, SafeFileHandle output, CancellationToken stop)
    {
        using var input = File.OpenHandle(_olderFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[CopyBufferBytes];
        while (!stop.IsCancellationRequested && pieces.TryDequeue(out var run))
        {
            for (long done = 0; done < run.Length && !stop.IsCancellationRequested;)
            {
                var part = buffer.AsSpan(0, (int)Math.Min(buffer.Length, run.Length - done));
                var read = RandomAccess.Read(input, part, run.From + done);
                if (read == 0)
                    throw new IOException("the older file " + _olderFile + " ends before " + (run.From + done));
                RandomAccess.Write(output, part[..read], run.To + done);
                done += read;
                Interlocked.Add(ref _copied, read);
            }
        }
    }
}
