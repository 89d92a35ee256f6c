using System.Buffers;
using System.Security.Cryptography;

namespace Game.Hotfix;

public static partial class FileHelper
{
    private const int DigestChunkBytes = 1 << 20;

    /// <summary>
    /// The MD5 digest of the file's content as 32 lowercase hexadecimal digits, or null when there is no file.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read; the message is "GetMD5HashFromFile() fail, error:" and the cause's.</exception>
    public static string? GetMD5HashFromFilePath(string filePath)
    {
        if (!File.Exists(filePath))
            return null;
        try
        {
            return Convert.ToHexStringLower(Md5OfFile(filePath));
        }
        catch (Exception e)
        {
            throw new IOException("GetMD5HashFromFile() fail, error:" + e.Message, e);
        }
    }

    // Large unbuffered reads, the next one running while the current chunk is hashed: the digest of a big
    // bundle is then bound by the hash alone, not by system calls and copies.
    private static byte[] Md5OfFile(string filePath)
    {
        using var handle = File.OpenHandle(filePath, FileMode.Open, FileAccess.Read,
            FileShare.ReadWrite | FileShare.Delete, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var current = ArrayPool<byte>.Shared.Rent(DigestChunkBytes);
        var next = ArrayPool<byte>.Shared.Rent(DigestChunkBytes);
        try
        {
            long offset = 0;
            var read = RandomAccess.Read(handle, current.AsSpan(0, DigestChunkBytes), offset);
            while (read > 0)
            {
                offset += read;
                var readAt = offset;
                var buffer = next;
                var pending = Task.Run(() => RandomAccess.Read(handle, buffer.AsSpan(0, DigestChunkBytes), readAt));
                md5.AppendData(current, 0, read);
#pragma warning disable RS0030 // the digest is synchronous; the read-ahead posts nothing back, so this waits one chunk's read at most
                read = pending.GetAwaiter().GetResult();
#pragma warning restore RS0030
                (current, next) = (next, current);
            }
            return md5.GetHashAndReset();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(current);
            ArrayPool<byte>.Shared.Return(next);
        }
    }
}
