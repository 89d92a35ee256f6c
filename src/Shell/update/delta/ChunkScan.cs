using System.Buffers;
using System.Security.Cryptography;

namespace Game.Hotfix;

/// <summary>Cuts a whole stream into content-defined chunks (<see cref="ContentChunker"/>) and hashes each one.</summary>
public static class ChunkScan
{
    // Many chunks per read, and always room for one whole chunk ahead of the cut.
    private const int BufferBytes = 4 * 1024 * 1024;

    /// <summary>The chunks of everything <paramref name="stream"/> holds from where it stands.</summary>
    /// <exception cref="IOException">The stream cannot be read.</exception>
    public static ChunkList Scan(Stream stream)
    {
        var lengths = new List<int>();
        var digests = new MemoryStream();
        Span<byte> digest = stackalloc byte[ChunkList.DIGEST_BYTES];
        var buffer = ArrayPool<byte>.Shared.Rent(BufferBytes);
        try
        {
            var held = 0;
            var ended = false;
            while (true)
            {
                while (!ended && held < buffer.Length)
                {
                    var read = stream.Read(buffer, held, buffer.Length - held);
                    ended = read == 0;
                    held += read;
                }
                var at = 0;
                while (held - at >= ContentChunker.MAX_BYTES || (ended && at < held))
                {
                    var length = ContentChunker.CutLength(buffer.AsSpan(at, Math.Min(held - at, ContentChunker.MAX_BYTES)));
                    SHA256.HashData(buffer.AsSpan(at, length), digest);
                    digests.Write(digest);
                    lengths.Add(length);
                    at += length;
                }
                if (ended)
                    break;
                buffer.AsSpan(at, held - at).CopyTo(buffer);
                held -= at;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return new ChunkList(lengths, digests.ToArray());
    }

    /// <summary>The chunks of the file at <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static ChunkList ScanFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        return Scan(file);
    }
}
