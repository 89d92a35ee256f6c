using System.Runtime.InteropServices;

namespace Game.Hotfix;

/// <summary>
/// How a new file is put together from an older one: the runs of chunks the older file holds, copied from it, and the
/// byte ranges of the new file to fetch. Missing chunks next to each other make one range; so do two missing runs with
/// at most <see cref="GAP_BYTES"/> of held chunks between them (fetched too, one request being dearer than a few
/// bytes), up to <see cref="MAX_RANGE_BYTES"/> a range.
/// </summary>
internal sealed class DeltaPlan
{
    /// <summary>Held bytes between two missing runs that are fetched rather than cost a request of their own: 32 KiB.</summary>
    public const int GAP_BYTES = 32 * 1024;

    /// <summary>The longest range one request asks for, held in memory until its chunks are checked: 4 MiB.</summary>
    public const int MAX_RANGE_BYTES = 4 * 1024 * 1024;

    private DeltaPlan(List<CopyRun> copies, List<FetchRange> fetches)
    {
        Copies = copies;
        Fetches = fetches;
    }

    public IReadOnlyList<CopyRun> Copies { get; }

    public IReadOnlyList<FetchRange> Fetches { get; }

    public long FetchBytes => Fetches.Sum(r => (long)r.Length);

    public static DeltaPlan Make(ChunkList target, ChunkList held)
    {
        var where = new Dictionary<Digest, int>(held.Count);
        for (var i = 0; i < held.Count; i++)
            where.TryAdd(new Digest(held.Digest(i)), i);
        // For each chunk of the new file: the older file's chunk of the same bytes, or -1 to fetch it.
        var source = new int[target.Count];
        for (var i = 0; i < target.Count; i++)
            source[i] = where.TryGetValue(new Digest(target.Digest(i)), out var h) && held.Length(h) == target.Length(i) ? h : -1;
        FetchSmallGaps(target, source);
        return new DeltaPlan(CopyRuns(target, held, source), FetchRanges(target, source));
    }

    private static void FetchSmallGaps(ChunkList target, int[] source)
    {
        var lastMissing = -1;
        for (var i = 0; i < source.Length; i++)
        {
            if (source[i] >= 0)
                continue;
            if (lastMissing >= 0 && i > lastMissing + 1 && target.Offset(i) - target.Offset(lastMissing + 1) <= GAP_BYTES)
                source.AsSpan(lastMissing + 1, i - lastMissing - 1).Fill(-1);
            lastMissing = i;
        }
    }

    private static List<CopyRun> CopyRuns(ChunkList target, ChunkList held, int[] source)
    {
        var runs = new List<CopyRun>();
        for (var i = 0; i < source.Length; i++)
        {
            if (source[i] < 0)
                continue;
            var from = held.Offset(source[i]);
            var to = target.Offset(i);
            if (runs.Count > 0 && runs[^1] is var last && last.From + last.Length == from && last.To + last.Length == to)
                runs[^1] = last with { Length = last.Length + target.Length(i) };
            else
                runs.Add(new CopyRun(from, to, target.Length(i)));
        }
        return runs;
    }

    private static List<FetchRange> FetchRanges(ChunkList target, int[] source)
    {
        var ranges = new List<FetchRange>();
        for (var i = 0; i < source.Length; i++)
        {
            if (source[i] >= 0)
                continue;
            if (ranges.Count > 0 && ranges[^1] is var last && last.FirstChunk + last.ChunkCount == i
                && last.Length + target.Length(i) <= MAX_RANGE_BYTES)
                ranges[^1] = last with { ChunkCount = last.ChunkCount + 1, Length = last.Length + target.Length(i) };
            else
                ranges.Add(new FetchRange(target.Offset(i), target.Length(i), i, 1));
        }
        return ranges;
    }

    /// <summary>Bytes copied from <see cref="From"/> in the older file to <see cref="To"/> in the new one.</summary>
    public readonly record struct CopyRun(long From, long To, long Length);

    /// <summary>Bytes of the new file to fetch: its chunks <see cref="FirstChunk"/> onwards.</summary>
    public readonly record struct FetchRange(long Offset, int Length, int FirstChunk, int ChunkCount);

    /// <summary>A SHA-256 digest as a key.</summary>
    private readonly record struct Digest(ulong A, ulong B, ulong C, ulong D)
    {
        public Digest(ReadOnlySpan<byte> bytes)
            : this(Word(bytes, 0), Word(bytes, 1), Word(bytes, 2), Word(bytes, 3))
        {
        }

        private static ulong Word(ReadOnlySpan<byte> bytes, int i) => MemoryMarshal.Read<ulong>(bytes[(i * 8)..]);
    }
}
