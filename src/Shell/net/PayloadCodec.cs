using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Game.Hotfix;

/// <summary>
/// The text encoding of message bodies, shared by the client and the servers: UTF-8, one gzip member at level 6,
/// Base64 with its three symbols replaced by the build's substitutes.
/// </summary>
public static class PayloadCodec
{
    private const int GzipMinimumLength = 18;

    /// <summary>The largest decoded content accepted: far above any message, far below what would exhaust memory.</summary>
    public const int MaxDecodedBytes = 256 * 1024 * 1024;

    /// <summary>The encoded text of <paramref name="rawString"/>; "" for null or "".</summary>
    public static string Encode(string? rawString, PayloadSubstitutes substitutes)
    {
        if (string.IsNullOrEmpty(rawString))
            return "";
        var zipped = Compress(Encoding.UTF8.GetBytes(rawString));
        var chars = new char[(zipped.Length + 2) / 3 * 4];
        Convert.TryToBase64Chars(zipped, chars, out var written);
        var span = chars.AsSpan(0, written);
        span.Replace('+', substitutes.Plus);
        span.Replace('/', substitutes.Slash);
        span.Replace('=', substitutes.Padding);
        return new string(span);
    }

    /// <summary>
    /// The text behind <paramref name="zippedString"/>; "" for null or "", and for anything that is not valid
    /// Base64 of a whole gzip member (damaged or truncated streams included). Never throws.
    /// </summary>
    public static string Decode(string? zippedString, PayloadSubstitutes substitutes)
    {
        if (string.IsNullOrEmpty(zippedString))
            return "";
        var chars = ArrayPool<char>.Shared.Rent(zippedString.Length);
        var bytes = ArrayPool<byte>.Shared.Rent(zippedString.Length / 4 * 3 + 3);
        try
        {
            var span = chars.AsSpan(0, zippedString.Length);
            zippedString.AsSpan().CopyTo(span);
            span.Replace(substitutes.Plus, '+');
            span.Replace(substitutes.Slash, '/');
            span.Replace(substitutes.Padding, '=');
            if (!Convert.TryFromBase64Chars(span, bytes, out var length))
                return "";
            return Encoding.UTF8.GetString(Decompress(bytes, length));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            return "";
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>One gzip member (level 6, no name or comment) of the whole array. Compressor errors reach the caller.</summary>
    public static byte[] Compress(byte[] rawData)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        using var buffer = new MemoryStream(rawData.Length / 4 + 64);
        using (var gzip = new GZipStream(buffer, new ZLibCompressionOptions { CompressionLevel = 6 }, leaveOpen: true))
            gzip.Write(rawData);
        return buffer.ToArray();
    }

    /// <summary>The content of a whole gzip stream.</summary>
    /// <exception cref="InvalidDataException">The stream is damaged or cut short.</exception>
    public static byte[] Decompress(byte[] zippedData)
    {
        ArgumentNullException.ThrowIfNull(zippedData);
        return Decompress(zippedData, zippedData.Length);
    }

    private static byte[] Decompress(byte[] zippedData, int length)
    {
        // The inflater stops quietly at the end of its input, so a cut-off stream would pass for a shorter text:
        // the trailer's length field (the content size modulo 2^32) has to agree with what came out. Reading never
        // goes past that length, which also keeps a small hostile stream from inflating without end.
        if (length < GzipMinimumLength)
            throw new InvalidDataException("The gzip stream is too short.");
        var announced = BinaryPrimitives.ReadUInt32LittleEndian(zippedData.AsSpan(length - 4, 4));
        if (announced > MaxDecodedBytes)
            throw new InvalidDataException($"The gzip stream announces {announced} bytes, more than {MaxDecodedBytes}.");
        // Size the buffer by what the input can plausibly hold, not by the trailer alone, and grow from there.
        using var output = new MemoryStream((int)Math.Min(announced, Math.Max(64L * 1024, (long)length * 32)));
        using var gzip = new GZipStream(new MemoryStream(zippedData, 0, length, writable: false), CompressionMode.Decompress);
        var block = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            while (output.Length < announced)
            {
                var read = gzip.Read(block, 0, (int)Math.Min(block.Length, announced - output.Length));
                if (read == 0)
                    throw new InvalidDataException("The gzip stream is cut short.");
                output.Write(block, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
        Span<byte> probe = stackalloc byte[1];
        if (gzip.Read(probe) != 0)
            throw new InvalidDataException("The gzip stream holds more than its trailer announces.");
        return output.ToArray();
    }
}
