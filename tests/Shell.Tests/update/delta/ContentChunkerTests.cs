/*
 * Checks where content is cut into chunks: the bounds and digests of the chunks, their average
 * length, how far an edit disturbs the cuts, and that the cuts of one fixed input never move. The
 * tests scan in-memory data, seeded where it is random, so each run sees the same bytes. Cuts
 * turns a scan into end positions for the comparison before and after an edit.
 */
using System.Security.Cryptography;
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.update.delta;

public sealed class ContentChunkerTests
{
    public static TheoryData<string, byte[]> Inputs => new()
    {
        { "random", DownloadHost.Bytes(3_000_000, seed: 4) },
        { "zeros", new byte[1_100_000] },
        { "one byte", [7] },
        { "shorter than the minimum", DownloadHost.Bytes(ContentChunker.MIN_BYTES - 1) },
        { "text", System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 40_000).Select(i => "level " + i + ";\n"))) },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Chunks_cover_the_input_in_order_within_the_bounds_with_their_digests(string kind, byte[] data)
    {
        var chunks = ChunkScan.Scan(new MemoryStream(data));

        Assert.Equal(data.Length, chunks.Size);
        for (var i = 0; i < chunks.Count; i++)
        {
            var length = chunks.Length(i);
            // The last chunk takes whatever is left, so it may be as short as one byte; the others
            // must reach the minimum.
            Assert.InRange(length, i == chunks.Count - 1 ? 1 : ContentChunker.MIN_BYTES, ContentChunker.MAX_BYTES);
            // The digest is computed afresh from the input at the chunk's own offset, so a wrong
            // offset or length shows here as well.
            Assert.Equal(SHA256.HashData(data.AsSpan((int)chunks.Offset(i), length)), chunks.Digest(i).ToArray());
        }
        Assert.True(kind.Length > 0);
    }

    [Fact]
    public void Random_content_gives_chunks_near_the_average()
    {
        var chunks = ChunkScan.Scan(new MemoryStream(DownloadHost.Bytes(32 << 20, seed: 9)));
        var average = (double)chunks.Size / chunks.Count;
        Assert.InRange(average, ContentChunker.AVERAGE_BYTES * 0.75, ContentChunker.AVERAGE_BYTES * 1.25);
    }

    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1_500_000, 1)]
    [InlineData(1_500_000, -70_000)]
    [InlineData(2_999_000, 50_000)]
    public void An_insertion_or_a_deletion_moves_only_the_cuts_near_it(int at, int change)
    {
        var old = DownloadHost.Bytes(4_000_000, seed: 5);
        // A negative change is a deletion: at 1,500,000 with -70,000, the old bytes 1,500,000 to
        // 1,569,999 are left out.
        var changed = change > 0
            ? [.. old[..at], .. DownloadHost.Bytes(change, seed: 6), .. old[at..]]
            : old[..at].Concat(old[(at - change)..]).ToArray();
        var before = Cuts(old);
        var after = Cuts(changed);

        // Past two of the largest chunks after the change, every cut is the old one moved by the change.
        var settled = at + Math.Max(change, 0) + 2 * ContentChunker.MAX_BYTES;
        // Both tails are compared in positions of the changed file. With a change of -70,000, an
        // old cut at 2,500,000 is looked for at 2,430,000.
        var oldTail = before.Where(c => c + change > settled).Select(c => c + change).ToArray();
        var newTail = after.Where(c => c > settled).ToArray();
        Assert.Equal(oldTail, newTail);
        // Cuts more than one largest chunk before the change must not move at all. For a change at
        // 0 both sides are empty.
        Assert.Equal(before.Where(c => c < at - ContentChunker.MAX_BYTES), after.Where(c => c < at - ContentChunker.MAX_BYTES));
    }

    [Fact]
    public void The_cuts_of_a_fixed_input_stay_those_every_published_index_was_cut_with()
    {
        var chunks = ChunkScan.Scan(new MemoryStream(DownloadHost.Bytes(1_000_000, seed: 11)));
        var lengths = string.Join(",", Enumerable.Range(0, chunks.Count).Select(chunks.Length));

        // A failure here means that new scans no longer cut where existing indexes did, so
        // unchanged content would stop matching by chunk.
        Assert.Equal(GOLDEN_LENGTHS, lengths);
    }

    // Changing the table, the masks or the sizes changes these, and every published index with them.
    private const string GOLDEN_LENGTHS = "17477,16501,81251,54912,36090,35510,46693,25127,85130,100763,26407,33418,50029,56799,66205,18256,29137,68786,71106,37135,43268";

    private static long[] Cuts(byte[] data)
    {
        var chunks = ChunkScan.Scan(new MemoryStream(data));
        // The end of a chunk is the offset of the next one; the last has no next, so its end is
        // the size. Lengths 17477 and 16501 give the cuts 17477 and 33978.
        return [.. Enumerable.Range(1, chunks.Count).Select(i => i == chunks.Count ? chunks.Size : chunks.Offset(i))];
    }
}
