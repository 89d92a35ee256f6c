using Game.Hotfix;
using System.IO.Compression;
using GameShell.Tests.Support;

namespace Shell.Tests.update.delta;

/// <summary>An older file and its new version, the bytes that differ, and in how many places.</summary>
internal static class DeltaChanges
{
    /// <summary>Every kind of change <see cref="Make"/> knows.</summary>
    public static readonly string[] Kinds =
        ["an edit in the middle", "an insertion at the start", "an appended tail", "a truncated file", "a reordered pair of entries in a zip bundle"];

    /// <summary>
    /// The most a build with block digests may fetch for <paramref name="changed"/> bytes in <paramref name="places"/>:
    /// at each place a part block at either end, and the digests of the edge chunks at either end (the longest ones).
    /// </summary>
    public static long EdgeBound(long changed, int places) =>
        changed + (places * ((2L * ChunkBlocks.BLOCK_BYTES) + (2L * DeltaEdges.EDGE_CHUNKS * (ContentChunker.MAX_BYTES / ChunkBlocks.BLOCK_BYTES) * ChunkBlocks.DIGEST_BYTES)));

    public static (byte[] Old, byte[] New, long Changed, int Places) Make(string kind)
    {
        var old = DownloadHost.Bytes(3_000_000, seed: 21);
        switch (kind)
        {
            case "an edit in the middle":
                var edited = old.ToArray();
                DownloadHost.Bytes(5000, seed: 22).CopyTo(edited, 1_500_000);
                return (old, edited, 5000, 1);
            case "an insertion at the start":
                return (old, [.. DownloadHost.Bytes(40_000, seed: 23), .. old], 40_000, 1);
            case "an appended tail":
                return (old, [.. old, .. DownloadHost.Bytes(123_456, seed: 24)], 123_456, 1);
            case "a truncated file":
                return (old, old[..2_222_222], 0, 1);
            default:
                string[] names = ["a", "b", "c", "d", "e", "f"];
                var before = Zip(names);
                var after = Zip(["a", "b", "d", "c", "e", "f"]);
                // The entries' local headers move; the central directory at the end is written anew.
                return (before, after, 2048, 3);
        }
    }

    private static byte[] Zip(string[] order)
    {
        var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in order)
            {
                var entry = zip.CreateEntry("assets/" + name + ".bin", CompressionLevel.NoCompression);
                entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var body = entry.Open();
                body.Write(DownloadHost.Bytes(400_000, seed: name[0]));
            }
        }
        return stream.ToArray();
    }
}
