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

    // Large unbuffered reads: the digest of a big bundle is bound by the hash, not by system calls.
    private static byte[] Md5OfFile(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read,
            FileShare.ReadWrite | FileShare.Delete, bufferSize: 0, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(DigestChunkBytes);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, DigestChunkBytes)) > 0)
                md5.AppendData(buffer, 0, read);
            return md5.GetHashAndReset();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
