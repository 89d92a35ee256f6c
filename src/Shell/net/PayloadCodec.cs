using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Game.Hotfix;

/// <summary>
/// The text encoding of message bodies, shared by the client and the servers: UTF-8, one gzip member at level 6,
/// Base64 with its three symbols replaced by the build's substitutes.
/// </summary>
public static class PayloadCodec
{
    private const int GzipMinimumLength = 18;
    private const int MaxDeflateRatio = 1032;
    private const int ParallelThreshold = 1024 * 1024;
    private const int SliceLength = 512 * 1024;
    private const int Base64SliceChars = 256 * 1024;
    private const int Base64SliceBytes = Base64SliceChars / 4 * 3;

    private static readonly ZLibCompressionOptions Level6 = new() { CompressionLevel = 6 };

    // BFINAL set, fixed Huffman codes, end of block: closes a stream made of sync-flushed slices.
    private static readonly byte[] FinalEmptyBlock = [0x03, 0x00];

    // The header the single-threaded writer produces, so both paths start alike.
    private static readonly byte[] GzipHeader = Compress([0])[..10];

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
        var bytes = ArrayPool<byte>.Shared.Rent(zippedString.Length / 4 * 3 + 3);
        byte[]? content = null;
        try
        {
            if (!TryFromBase64(zippedString, substitutes, bytes, out var length))
                return "";
            var contentLength = Inflate(bytes, length, ArrayPool<byte>.Shared.Rent, out content);
            return Utf8Text(content, contentLength);
        }
        catch (InvalidDataException)
        {
            return "";
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
            if (content is not null)
                ArrayPool<byte>.Shared.Return(content);
        }
    }

    /// <summary>
    /// One gzip member (deflate at level 6, no name or comment) of the whole array. Large inputs are deflated in
    /// independent slices on several threads and joined with sync-flush boundaries, which is still one ordinary
    /// member to any gzip reader. Compressor errors reach the caller.
    /// </summary>
    public static byte[] Compress(byte[] rawData)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        if (rawData.Length < ParallelThreshold || Environment.ProcessorCount == 1)
        {
            using var buffer = new MemoryStream(rawData.Length / 4 + 64);
            using (var gzip = new GZipStream(buffer, Level6, leaveOpen: true))
                gzip.Write(rawData);
            return buffer.ToArray();
        }
        return CompressInSlices(rawData);
    }

    /// <summary>The content of a whole gzip stream.</summary>
    /// <exception cref="InvalidDataException">The stream is damaged or cut short.</exception>
    public static byte[] Decompress(byte[] zippedData)
    {
        ArgumentNullException.ThrowIfNull(zippedData);
        return Decompress(zippedData, zippedData.Length);
    }

    private static byte[] CompressInSlices(byte[] rawData)
    {
        var slices = new byte[(rawData.Length + SliceLength - 1) / SliceLength][];
        Parallel.For(0, slices.Length, i =>
        {
            var offset = i * SliceLength;
            var length = Math.Min(SliceLength, rawData.Length - offset);
            using var buffer = new MemoryStream(length / 3 + 64);
            using var deflate = new DeflateStream(buffer, Level6, leaveOpen: true);
            deflate.Write(rawData, offset, length);
            deflate.Flush(); // sync flush: ends on a byte boundary without a final block
            slices[i] = buffer.ToArray();
        });
        var total = GzipHeader.Length + slices.Sum(s => s.Length) + FinalEmptyBlock.Length + 8;
        var output = new byte[total];
        var at = 0;
        foreach (var part in (ReadOnlySpan<byte[]>)[GzipHeader, .. slices, FinalEmptyBlock])
        {
            part.CopyTo(output, at);
            at += part.Length;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(at), Crc32.HashToUInt32(rawData));
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(at + 4), (uint)rawData.Length);
        return output;
    }

    /// <summary>Undoes the substitutes and decodes Base64 into <paramref name="output"/>; large texts in parallel slices.</summary>
    private static bool TryFromBase64(string text, PayloadSubstitutes substitutes, byte[] output, out int written)
    {
        var slices = text.Length / Base64SliceChars;
        if (text.Length >= ParallelThreshold && Environment.ProcessorCount > 1)
        {
            // Whole slices of 4-character groups decode independently; the rest (padding included) goes last.
            var failed = 0;
            Parallel.For(0, slices, i =>
            {
                if (!TryFromBase64Slice(text, i * Base64SliceChars, Base64SliceChars, substitutes, output, i * Base64SliceBytes, out var n)
                    || n != Base64SliceBytes)
                    Interlocked.Exchange(ref failed, 1);
            });
            var tailStart = slices * Base64SliceChars;
            if (failed == 0 && TryFromBase64Slice(text, tailStart, text.Length - tailStart, substitutes, output, slices * Base64SliceBytes, out var tail))
            {
                written = slices * Base64SliceBytes + tail;
                return true;
            }
            // A slice that did not decode on its own (white space inside, say) gets a second chance as a whole.
        }
        return TryFromBase64Slice(text, 0, text.Length, substitutes, output, 0, out written);
    }

    private static bool TryFromBase64Slice(string text, int start, int count, PayloadSubstitutes substitutes, byte[] output,
        int outputStart, out int written)
    {
        var chars = ArrayPool<char>.Shared.Rent(Math.Max(count, 1));
        try
        {
            var span = chars.AsSpan(0, count);
            text.AsSpan(start, count).CopyTo(span);
            span.Replace(substitutes.Plus, '+');
            span.Replace(substitutes.Slash, '/');
            span.Replace(substitutes.Padding, '=');
            return Convert.TryFromBase64Chars(span, output.AsSpan(outputStart), out written);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    /// <summary>UTF-8 text of the first <paramref name="length"/> bytes; large contents decoded in parallel parts.</summary>
    private static unsafe string Utf8Text(byte[] content, int length)
    {
        if (length < ParallelThreshold || Environment.ProcessorCount == 1)
            return Encoding.UTF8.GetString(content, 0, length);
        var parts = Math.Min(Environment.ProcessorCount, length / (256 * 1024));
        var bounds = new int[parts + 1];
        bounds[parts] = length;
        for (var i = 1; i < parts; i++)
        {
            // Start each part on the first byte of a character, never on a continuation byte.
            var at = (int)((long)length * i / parts);
            for (var back = 0; back < 3 && (content[at] & 0xC0) == 0x80; back++)
                at--;
            bounds[i] = Math.Max(at, bounds[i - 1]);
        }
        var charStarts = new int[parts + 1];
        var counts = new int[parts];
        Parallel.For(0, parts, i => counts[i] = Encoding.UTF8.GetCharCount(content, bounds[i], bounds[i + 1] - bounds[i]));
        for (var i = 0; i < parts; i++)
            charStarts[i + 1] = charStarts[i] + counts[i];
        return string.Create(charStarts[parts], (content, bounds, charStarts), static (span, state) =>
        {
            fixed (char* target = span)
            {
                var address = (nint)target;
                Parallel.For(0, state.bounds.Length - 1, i =>
                {
                    var part = new Span<char>((char*)address + state.charStarts[i], state.charStarts[i + 1] - state.charStarts[i]);
                    Encoding.UTF8.GetChars(state.content.AsSpan(state.bounds[i], state.bounds[i + 1] - state.bounds[i]), part);
                });
            }
        });
    }

    private static byte[] Decompress(byte[] zippedData, int length)
    {
        var contentLength = Inflate(zippedData, length, size => new byte[size], out var content);
        return content.Length == contentLength ? content : content[..contentLength];
    }

    /// <summary>Inflates one gzip stream into a buffer from <paramref name="allocate"/>; the content length.</summary>
    private static int Inflate(byte[] zippedData, int length, Func<int, byte[]> allocate, out byte[] content)
    {
        // The inflater stops quietly at the end of its input, so a cut-off stream would pass for a shorter text:
        // the trailer's length field (the content size modulo 2^32) has to agree with what came out. No deflate
        // stream expands more than about 1032 times, so a trailer announcing more is a lie and is refused before
        // anything is allocated.
        content = [];
        if (length < GzipMinimumLength)
            throw new InvalidDataException("The gzip stream is too short.");
        var announced = BinaryPrimitives.ReadUInt32LittleEndian(zippedData.AsSpan(length - 4, 4));
        if (announced > MaxDecodedBytes || announced > (long)length * MaxDeflateRatio)
            throw new InvalidDataException($"The gzip stream announces {announced} bytes, more than it can hold.");
        content = allocate((int)announced);
        using var gzip = new GZipStream(new MemoryStream(zippedData, 0, length, writable: false), CompressionMode.Decompress);
        var filled = 0;
        while (filled < announced)
        {
            var read = gzip.Read(content, filled, (int)announced - filled);
            if (read == 0)
                throw new InvalidDataException("The gzip stream is cut short.");
            filled += read;
        }
        Span<byte> probe = stackalloc byte[1];
        if (gzip.Read(probe) != 0)
            throw new InvalidDataException("The gzip stream holds more than its trailer announces.");
        return filled;
    }
}
