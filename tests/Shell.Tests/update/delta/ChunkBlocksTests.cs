/*
 * Checks the binary file of block digests that is written for a set of chunked files. The test
 * writes files to a temporary folder, builds a chunk index over them, and recomputes every digest
 * to compare it with the output at the position the layout gives.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.update.delta;

public sealed class ChunkBlocksTests : IDisposable
{
    private readonly TempFolder _work = new();

    public void Dispose() => _work.Dispose();

    [Fact]
    public void The_same_files_give_the_same_bytes_each_chunks_digests_where_the_index_puts_them()
    {
        // The names are out of order on purpose of the sorting check, one size is odd so that a
        // short last block occurs, and one file is empty.
        var files = new Dictionary<string, byte[]>
        {
            ["ui/main.ab"] = DownloadHost.Bytes(700_001, seed: 1),
            ["a.ab"] = DownloadHost.Bytes(20_000, seed: 2),
            ["empty.ab"] = [],
        };
        foreach (var (name, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_work[name])!);
            File.WriteAllBytes(_work[name], bytes);
        }
        var index = new ChunkIndex(files.Select(f => ChunkIndexTests.Chunked(f.Key, f.Value)));

        var written = Written(index);

        // Feeding the files in reverse must give identical bytes, so the output depends on the
        // index's order and not on the caller's.
        Assert.Equal(written, Written(new ChunkIndex(index.Files.Reverse())));
        Assert.Equal([.. "GSBLOCKS"u8, 1, 0, 8, 0, 0], written[..ChunkBlocks.HEADER_BYTES]);
        var (starts, length) = ChunkBlocks.Layout(index);
        Assert.Equal(length, written.Length);
        Assert.Equal((long)ChunkBlocks.HEADER_BYTES, starts["a.ab"]);
        // An empty file has no digests, so the next file starts at the same position.
        Assert.Equal(starts["empty.ab"], starts["ui/main.ab"]);
        long at = ChunkBlocks.HEADER_BYTES;
        foreach (var file in index.Files)
        {
            Assert.Equal(at, starts[file.Name]);
            for (var c = 0; c < file.Chunks.Count; c++)
            {
                // Blocks are counted from the start of each chunk, not of the file, so a chunk's
                // last block may be shorter than BLOCK_BYTES. The output position moves on by one
                // digest per block.
                for (long b = file.Chunks.Offset(c); b < file.Chunks.Offset(c) + file.Chunks.Length(c); b += ChunkBlocks.BLOCK_BYTES, at += ChunkBlocks.DIGEST_BYTES)
                {
                    var block = files[file.Name].AsSpan((int)b, (int)Math.Min(ChunkBlocks.BLOCK_BYTES, file.Chunks.Offset(c) + file.Chunks.Length(c) - b));
                    Assert.Equal(XxHash3.HashToUInt64(block), BinaryPrimitives.ReadUInt64LittleEndian(written.AsSpan((int)at)));
                }
            }
        }
        // Ending exactly at the length shows that nothing follows the last digest.
        Assert.Equal(length, at);
    }

    /// <summary>
    /// The writer gets file contents through the name-to-path callback, so the files must be on
    /// disk before this is called.
    /// </summary>
    private byte[] Written(ChunkIndex index)
    {
        var output = new MemoryStream();
        ChunkBlocks.Write(index, name => _work[name], output);
        return output.ToArray();
    }
}
