using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Game.Hotfix;

/// <summary>
/// The edges of the changes in a delta build: a range of missing chunks right after bytes the older file holds
/// begins, as a rule, with bytes that did not change, and one right before held bytes ends so. The block digests
/// (<see cref="ChunkBlocks"/>) of the <see cref="EDGE_CHUNKS"/> chunks at each such end are compared with the older
/// file's bytes lined up with the held neighbour (or with the older file's start and end, for a range at the new
/// file's start or end); the blocks that match are taken from the older file and only the rest is fetched
/// (<see cref="Trim"/>). Nothing here is trusted: every chunk so put together is checked against its SHA-256.
/// </summary>
internal sealed class DeltaEdges
{
    /// <summary>Chunks from each end of a missing range whose blocks are compared: a change rarely moves more cuts.</summary>
    public const int EDGE_CHUNKS = 2;

    /// <summary>The longest digest request: many edges side by side share one, up to 64 KiB.</summary>
    public const int MAX_REQUEST_BYTES = 64 * 1024;

    private readonly IReadOnlyList<DeltaPlan.FetchRange> _ranges;
    private readonly ChunkList _target;
    private readonly long _olderSize;
    private readonly long?[] _headFrom;
    private readonly long?[] _tailFrom;
    private readonly long[] _blocksBefore;
    private readonly Dictionary<int, byte[]> _digests = [];

    /// <param name="plan">The build's plan.</param>
    /// <param name="target">The new file's chunks.</param>
    /// <param name="olderSize">The older file's length.</param>
    public DeltaEdges(DeltaPlan plan, ChunkList target, long olderSize)
    {
        (_ranges, _target, _olderSize) = (plan.Fetches, target, olderSize);
        var endsAt = new Dictionary<long, long>();
        var startsAt = new Dictionary<long, long>();
        foreach (var run in plan.Copies)
        {
            endsAt[run.To + run.Length] = run.From + run.Length;
            startsAt[run.To] = run.From;
        }
        _headFrom = new long?[_ranges.Count];
        _tailFrom = new long?[_ranges.Count];
        for (var r = 0; r < _ranges.Count; r++)
        {
            var range = _ranges[r];
            var end = range.Offset + range.Length;
            _headFrom[r] = range.Offset == 0 ? 0 : endsAt.TryGetValue(range.Offset, out var from) ? from : null;
            _tailFrom[r] = end == target.Size ? olderSize : startsAt.TryGetValue(end, out var to) ? to : null;
        }
        _blocksBefore = new long[target.Count + 1];
        for (var i = 0; i < target.Count; i++)
            _blocksBefore[i + 1] = _blocksBefore[i] + ChunkBlocks.BlockCount(target.Length(i));
    }

    /// <summary>
    /// The requests of the digests of the edge chunks in <paramref name="source"/>: one per run of neighbouring
    /// chunks, runs next to each other in the file merged up to <see cref="MAX_REQUEST_BYTES"/>.
    /// </summary>
    public List<DigestRequest> Requests(ChunkBlocksSource source)
    {
        var spans = new List<(int First, int End)>();
        for (var r = 0; r < _ranges.Count; r++)
        {
            var (first, count) = (_ranges[r].FirstChunk, _ranges[r].ChunkCount);
            var edge = Math.Min(EDGE_CHUNKS, count);
            if (_headFrom[r] is not null)
                spans.Add((first, first + edge));
            if (_tailFrom[r] is not null)
                spans.Add((first + count - edge, first + count));
        }
        var requests = new List<DigestRequest>();
        foreach (var (first, end) in spans.OrderBy(s => s.First))
        {
            if (requests.Count > 0 && requests[^1] is var last && first <= last.FirstChunk + last.ChunkCount
                && DigestBytes(last.FirstChunk, Math.Max(end, last.FirstChunk + last.ChunkCount)) <= MAX_REQUEST_BYTES)
            {
                var merged = Math.Max(end, last.FirstChunk + last.ChunkCount);
                requests[^1] = last with { Length = (int)DigestBytes(last.FirstChunk, merged), ChunkCount = merged - last.FirstChunk };
            }
            else
            {
                requests.Add(new DigestRequest(source.Start + _blocksBefore[first] * ChunkBlocks.DIGEST_BYTES, (int)DigestBytes(first, end), first, end - first));
            }
        }
        return requests;
    }

    /// <summary>Keeps the digests <paramref name="request"/> brought, <paramref name="body"/> being of its length.</summary>
    public void Take(DigestRequest request, byte[] body)
    {
        for (var c = request.FirstChunk; c < request.FirstChunk + request.ChunkCount; c++)
        {
            var at = (int)((_blocksBefore[c] - _blocksBefore[request.FirstChunk]) * ChunkBlocks.DIGEST_BYTES);
            _digests[c] = body[at..(at + ChunkBlocks.BlockCount(_target.Length(c)) * ChunkBlocks.DIGEST_BYTES)];
        }
    }

    /// <summary>
    /// What of fetch range <paramref name="r"/> the older file (read through <paramref name="older"/>) holds by the
    /// digests taken: the blocks at its start matching from the head's anchor on, and those at its end matching up
    /// to the tail's, apart.
    /// </summary>
    /// <exception cref="IOException">The older file cannot be read.</exception>
    public Trim Match(int r, SafeFileHandle older)
    {
        var range = _ranges[r];
        var last = range.FirstChunk + range.ChunkCount - 1;
        var head = 0L;
        if (_headFrom[r] is { } headFrom)
        {
            for (var c = range.FirstChunk; c <= Math.Min(last, range.FirstChunk + EDGE_CHUNKS - 1) && head == _target.Offset(c) - range.Offset; c++)
                head += MatchedBlocks(c, older, headFrom - range.Offset, fromEnd: false, stopAt: _target.Offset(c));
        }
        var tail = 0L;
        if (_tailFrom[r] is { } tailFrom)
        {
            var end = range.Offset + range.Length;
            for (var c = last; c >= Math.Max(range.FirstChunk, last - EDGE_CHUNKS + 1) && tail == end - _target.Offset(c) - _target.Length(c); c--)
                tail += MatchedBlocks(c, older, tailFrom - end, fromEnd: true, stopAt: range.Offset + head);
        }
        return new Trim(head, _headFrom[r] ?? 0, tail, _tailFrom[r] ?? 0);
    }

    /// <summary>
    /// The chunk at <paramref name="chunkOffset"/> of range <paramref name="range"/> into <paramref name="into"/> (its length):
    /// what <paramref name="trim"/> keeps from the older file, the rest from <paramref name="fetched"/>, the bytes
    /// fetched for the range.
    /// </summary>
    /// <exception cref="IOException">The older file cannot be read.</exception>
    public static void Assemble(DeltaPlan.FetchRange range, Trim trim, ReadOnlySpan<byte> fetched, long chunkOffset, Span<byte> into, SafeFileHandle older)
    {
        var fetchedFrom = range.Offset + trim.Head;
        var fetchedEnd = range.Offset + range.Length - trim.Tail;
        var end = chunkOffset + into.Length;
        if (chunkOffset < fetchedFrom)
            ReadOlder(older, into[..(int)(Math.Min(end, fetchedFrom) - chunkOffset)], trim.HeadFrom + (chunkOffset - range.Offset));
        var middleFrom = Math.Max(chunkOffset, fetchedFrom);
        var middleEnd = Math.Min(end, fetchedEnd);
        if (middleEnd > middleFrom)
            fetched.Slice((int)(middleFrom - fetchedFrom), (int)(middleEnd - middleFrom)).CopyTo(into[(int)(middleFrom - chunkOffset)..]);
        var tailFrom = Math.Max(chunkOffset, fetchedEnd);
        if (end > tailFrom)
            ReadOlder(older, into[(int)(tailFrom - chunkOffset)..], trim.TailFrom - (range.Offset + range.Length - tailFrom));
    }

    // The bytes of chunk c whose blocks match the older file at (new offset + shift), from its start on or from its
    // end back, never below stopAt in the new file.
    private long MatchedBlocks(int c, SafeFileHandle older, long shift, bool fromEnd, long stopAt)
    {
        if (!_digests.TryGetValue(c, out var digests))
            return 0;
        var (offset, length) = (_target.Offset(c), _target.Length(c));
        // Only the bytes the older file has at that shift can match.
        var from = Math.Max(Math.Max(stopAt, offset), -shift);
        var to = Math.Min(offset + length, _olderSize - shift);
        if (from >= to)
            return 0;
        var bytes = new byte[to - from];
        ReadOlder(older, bytes, from + shift);
        var blocks = ChunkBlocks.BlockCount(length);
        var matched = 0L;
        for (var n = 0; n < blocks; n++)
        {
            var b = fromEnd ? blocks - 1 - n : n;
            var start = offset + (long)b * ChunkBlocks.BLOCK_BYTES;
            var blockEnd = Math.Min(offset + length, start + ChunkBlocks.BLOCK_BYTES);
            if (start < from || blockEnd > to)
                break;
            var block = bytes.AsSpan((int)(start - from), (int)(blockEnd - start));
            if (ChunkBlocks.Digest(block) != BinaryPrimitives.ReadUInt64LittleEndian(digests.AsSpan(b * ChunkBlocks.DIGEST_BYTES)))
                break;
            matched += blockEnd - start;
        }
        return matched;
    }

    private long DigestBytes(int first, int end) => (_blocksBefore[end] - _blocksBefore[first]) * ChunkBlocks.DIGEST_BYTES;

    private static void ReadOlder(SafeFileHandle older, Span<byte> into, long at)
    {
        while (into.Length > 0)
        {
            var read = RandomAccess.Read(older, into, at);
            if (read == 0)
                throw new IOException("the older file ends before " + at);
            into = into[read..];
            at += read;
        }
    }

    /// <summary>The digests of chunks <see cref="FirstChunk"/> onwards: <see cref="Length"/> bytes at <see cref="Offset"/> of the file.</summary>
    public readonly record struct DigestRequest(long Offset, int Length, int FirstChunk, int ChunkCount);

    /// <summary>
    /// What of a fetch range comes from the older file: its first <see cref="Head"/> bytes from
    /// <see cref="HeadFrom"/> on, and its last <see cref="Tail"/> bytes up to <see cref="TailFrom"/>.
    /// </summary>
    public readonly record struct Trim(long Head, long HeadFrom, long Tail, long TailFrom)
    {
        public bool IsNone => Head == 0 && Tail == 0;

        /// <summary>The bytes of the chunk at <paramref name="offset"/> in <paramref name="range"/> that come from the older file.</summary>
        public long KeptOf(DeltaPlan.FetchRange range, long offset, int length)
        {
            var (end, rangeEnd) = (offset + length, range.Offset + range.Length);
            return Math.Max(0, Math.Min(end, range.Offset + Head) - offset) + Math.Max(0, end - Math.Max(offset, rangeEnd - Tail));
        }
    }
}
