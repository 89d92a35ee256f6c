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
    /// Base64 of a whole gzip body (see <see cref="Decompress(byte[])"/>; damaged or truncated streams included).
    /// Never throws.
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
            var contentLength = GzipMembers.Inflate(bytes, length, MaxDecodedBytes, out content);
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

    /// <summary>
    /// The content of a whole gzip body, read as the standard gzip tools read it: the contents of concatenated
    /// members are joined and zero bytes after the last member are ignored.
    /// </summary>
    /// <exception cref="InvalidDataException">The body is damaged or cut short, holds anything else after its last
    /// member, or its content exceeds <see cref="MaxDecodedBytes"/>.</exception>
    public static byte[] Decompress(byte[] zippedData)
    {
        ArgumentNullException.ThrowIfNull(zippedData);
        var length = GzipMembers.Inflate(zippedData, zippedData.Length, MaxDecodedBytes, out var content);
        try
        {
            return content.AsSpan(0, length).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(content);
        }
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

    /// <summary>
    /// The first place from <paramref name="at"/> on where no UTF-8 sequence is open, so that decoding the bytes
    /// before and after it apart gives the text of decoding them together, malformed bytes included: before a byte
    /// that is not a continuation byte (it ends any open sequence, valid or not), or after three continuation bytes
    /// in a row (no sequence takes more). One of the next four places is such a place.
    /// </summary>
    private static int SequenceBoundary(byte[] content, int at, int length)
    {
        static bool IsContinuation(byte b) => (b & 0xC0) == 0x80;
        while (at < length && IsContinuation(content[at])
            && !(IsContinuation(content[at - 1]) && IsContinuation(content[at - 2]) && IsContinuation(content[at - 3])))
            at++;
        return at;
    }

    /// <summary>
    /// UTF-8 text of the first <paramref name="length"/> bytes, the same as one decoding of them all; large
    /// contents are decoded in parallel parts cut at sequence boundaries.
    /// </summary>
    private static unsafe string Utf8Text(byte[] content, int length)
    {
        if (length < ParallelThreshold || Environment.ProcessorCount == 1)
            return Encoding.UTF8.GetString(content, 0, length);
        var parts = Math.Min(Environment.ProcessorCount, length / (256 * 1024));
        var bounds = new int[parts + 1];
        bounds[parts] = length;
        for (var i = 1; i < parts; i++)
            bounds[i] = Math.Max(SequenceBoundary(content, (int)((long)length * i / parts), length), bounds[i - 1]);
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
}
