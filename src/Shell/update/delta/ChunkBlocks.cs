using System.Buffers.Binary;
using System.IO.Hashing;

namespace Game.Hotfix;

/// <summary>
/// The block digests a publication may carry beside its chunk index, "ABconfig.json.chunks.blocks": every chunk of
/// the index cut into <see cref="BLOCK_BYTES"/> blocks from its start (the last one shorter), each with a weak
/// 8-byte digest. A client rebuilding a changed chunk next to one it holds compares them with the older file's bytes
/// there, to keep what did not change and fetch only the rest (<see cref="DeltaEdges"/>). It is not signed: a chunk so
/// put together is still checked against its SHA-256 from the signed index, so a wrong file costs no more than the
/// chunk fetched whole.
/// <para>
/// Layout, deterministic: the 8 ASCII bytes "GSBLOCKS", the format version byte (1), the block length (4 bytes,
/// little-endian); then, in the index's order of files and chunks, each block's XXH3-64 (seed 0) as 8 bytes
/// little-endian. Where a file's or chunk's digests start follows from the signed index alone, so one Range request
/// fetches the digests of a few chunks side by side.
/// </para>
/// </summary>
public static class ChunkBlocks
{
    /// <summary>The file's name, beside the chunk index.</summary>
    public const string FILE_NAME = ChunkIndex.INDEX_FILE_NAME + ".blocks";

    /// <summary>The format version this build writes and reads.</summary>
    public const byte FORMAT_VERSION = 1;

    /// <summary>The bytes of one block: 2 KiB.</summary>
    public const int BLOCK_BYTES = 2048;

    /// <summary>The bytes of one block's digest.</summary>
    public const int DIGEST_BYTES = 8;

    /// <summary>The bytes before the first digest.</summary>
    public const int HEADER_BYTES = 13;

    private static readonly byte[] Magic = "GSBLOCKS"u8.ToArray();

    /// <summary>The blocks a chunk of <paramref name="chunkLength"/> bytes is cut into.</summary>
    public static int BlockCount(int chunkLength) => (chunkLength + BLOCK_BYTES - 1) / BLOCK_BYTES;

    /// <summary>The digest of one block's bytes.</summary>
    public static ulong Digest(ReadOnlySpan<byte> block) => XxHash3.HashToUInt64(block);

    /// <summary>Where each file's digests start in the file of <paramref name="index"/>, and how long that file is.</summary>
    public static (Dictionary<string, long> Starts, long Length) Layout(ChunkIndex index)
    {
        var starts = new Dictionary<string, long>(index.Files.Count, StringComparer.Ordinal);
        long at = HEADER_BYTES;
        foreach (var file in index.Files)
        {
            starts[file.Name] = at;
            for (var i = 0; i < file.Chunks.Count; i++)
                at += (long)BlockCount(file.Chunks.Length(i)) * DIGEST_BYTES;
        }
        return (starts, at);
    }

    /// <summary>
    /// Writes the digests of <paramref name="index"/>'s files to <paramref name="output"/>, reading each file from
    /// the path <paramref name="pathOf"/> gives for its name.
    /// </summary>
    /// <exception cref="IOException">A file cannot be read, or is shorter than the index says.</exception>
    public static void Write(ChunkIndex index, Func<string, string> pathOf, Stream output)
    {
        Span<byte> head = stackalloc byte[HEADER_BYTES];
        Magic.CopyTo(head);
        head[Magic.Length] = FORMAT_VERSION;
        BinaryPrimitives.WriteInt32LittleEndian(head[(Magic.Length + 1)..], BLOCK_BYTES);
        output.Write(head);
        var chunk = new byte[ContentChunker.MAX_BYTES];
        var digests = new byte[ContentChunker.MAX_BYTES / BLOCK_BYTES * DIGEST_BYTES];
        foreach (var file in index.Files)
        {
            using var input = new FileStream(pathOf(file.Name), FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
            for (var i = 0; i < file.Chunks.Count; i++)
            {
                var bytes = chunk.AsSpan(0, file.Chunks.Length(i));
                input.ReadExactly(bytes);
                var written = Digests(bytes, digests);
                output.Write(digests, 0, written);
            }
        }
    }

    /// <summary>The digests of the blocks of one chunk's bytes into <paramref name="digests"/>; the bytes written.</summary>
    public static int Digests(ReadOnlySpan<byte> chunk, Span<byte> digests)
    {
        var count = BlockCount(chunk.Length);
        for (var b = 0; b < count; b++)
        {
            var start = b * BLOCK_BYTES;
            BinaryPrimitives.WriteUInt64LittleEndian(digests[(b * DIGEST_BYTES)..], Digest(chunk[start..Math.Min(chunk.Length, start + BLOCK_BYTES)]));
        }
        return count * DIGEST_BYTES;
    }
}
