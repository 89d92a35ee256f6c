using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Game.Hotfix;

/// <summary>
/// Reads a gzip body as the standard gzip tools do: one or more members whose contents are joined, and nothing
/// after the last member but zero bytes. Each header is checked in full (method, reserved flags, the header CRC
/// when there is one) and each content against the CRC-32 and length of its member's trailer.
/// </summary>
internal static class GzipMembers
{
    private const int HeaderLength = 10;
    private const int TrailerLength = 8;
    private const int ShortestMember = 18;
    private const byte MethodDeflate = 8;
    private const byte FlagHeaderCrc = 0x02;
    private const byte FlagExtra = 0x04;
    private const byte FlagName = 0x08;
    private const byte FlagComment = 0x10;
    private const byte ReservedFlags = 0xE0;

    // No deflate stream expands more than about 1032 times.
    private const int MaxDeflateRatio = 1032;

    // The first buffer trusts the trailer's size only up to this multiple of the body; beyond it, memory follows
    // what really comes out.
    private const int FirstBufferExpansion = 8;
    private const int SmallestBuffer = 256;

    /// <summary>
    /// Inflates every member of <paramref name="body"/>[..<paramref name="length"/>] into a buffer rented from the
    /// shared pool, which the caller returns; the content length.
    /// </summary>
    /// <exception cref="InvalidDataException">The body is damaged, cut short, followed by anything but zero bytes,
    /// or its content would exceed <paramref name="maxContent"/> bytes.</exception>
    public static int Inflate(byte[] body, int length, int maxContent, out byte[] content)
    {
        if (length < ShortestMember)
            throw new InvalidDataException("The gzip stream is too short.");
        // The last four bytes are the last member's size (or zero padding, which reads lower): a size that no body of
        // this length can hold is refused before anything is inflated.
        var announced = BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(length - 4, 4));
        if (announced > maxContent || announced > (long)length * MaxDeflateRatio)
            throw new InvalidDataException($"The gzip stream announces {announced} bytes, more than it can hold.");

        var firstBuffer = Math.Min((long)length * FirstBufferExpansion, maxContent);
        var output = new Output(Math.Max(SmallestBuffer, (int)Math.Min(announced, firstBuffer)), maxContent);
        try
        {
            var at = 0;
            do
            {
                at = InflateMember(body, at, length, output);
            }
            while (at < length && body[at] != 0);
            if (body.AsSpan(at, length - at).ContainsAnyExcept((byte)0))
                throw new InvalidDataException("The gzip stream is followed by bytes that are neither a member nor zero padding.");
            content = output.Buffer;
            return output.Length;
        }
        catch
        {
            output.Release();
            throw;
        }
    }

    /// <summary>Inflates the member at <paramref name="start"/> onto the output; the offset after its trailer.</summary>
    private static int InflateMember(byte[] body, int start, int length, Output output)
    {
        var deflateStart = SkipHeader(body, start, length);
        var contentStart = output.Length;
        var feed = new Feed(body, deflateStart, length);
        using (var deflate = new DeflateStream(feed, CompressionMode.Decompress, leaveOpen: true))
            output.Fill(deflate);
        if (feed.RanDry)
            throw new InvalidDataException("The gzip stream is cut short.");

        var memberContent = output.Buffer.AsSpan(contentStart, output.Length - contentStart);
        Span<byte> trailer = stackalloc byte[TrailerLength];
        BinaryPrimitives.WriteUInt32LittleEndian(trailer, Crc32.HashToUInt32(memberContent));
        BinaryPrimitives.WriteUInt32LittleEndian(trailer[4..], (uint)memberContent.Length);
        return FindDeflateEnd(body, deflateStart, length, feed, trailer) + TrailerLength;
    }

    /// <summary>
    /// Where the deflate data that <paramref name="feed"/> gave ends: somewhere in the last piece the inflater took,
    /// at a place followed by the expected trailer. When that piece holds the trailer's bytes more than once (the
    /// same member twice, say), the member is inflated once more with that piece given one byte at a time.
    /// </summary>
    private static int FindDeflateEnd(byte[] body, int deflateStart, int length, Feed feed, ReadOnlySpan<byte> trailer)
    {
        var found = -1;
        var last = Math.Min(feed.Offset, length - TrailerLength);
        for (var end = feed.LastReadStart; end <= last; end++)
        {
            if (!body.AsSpan(end, TrailerLength).SequenceEqual(trailer))
                continue;
            if (found >= 0)
            {
                found = ExactDeflateEnd(body, deflateStart, length, feed.LastReadStart);
                if (found > last || !body.AsSpan(found, TrailerLength).SequenceEqual(trailer))
                    found = -1;
                break;
            }
            found = end;
        }
        return found >= 0 ? found : throw new InvalidDataException("A gzip member's trailer is missing or does not match its content.");
    }

    private static int ExactDeflateEnd(byte[] body, int deflateStart, int length, int byteByByteFrom)
    {
        var feed = new Feed(body, deflateStart, length, byteByByteFrom);
        var scratch = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var deflate = new DeflateStream(feed, CompressionMode.Decompress, leaveOpen: true);
            while (deflate.Read(scratch) > 0)
            {
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
        return feed.Offset;
    }

    /// <summary>Checks the member header at <paramref name="start"/>; the offset of its deflate data.</summary>
    private static int SkipHeader(byte[] body, int start, int length)
    {
        if (length - start < HeaderLength)
            throw new InvalidDataException("A gzip member header is cut short.");
        if (body[start] != 0x1F || body[start + 1] != 0x8B)
            throw new InvalidDataException("The gzip stream is followed by bytes that are neither a member nor zero padding.");
        if (body[start + 2] != MethodDeflate)
            throw new InvalidDataException($"A gzip member uses the unknown compression method {body[start + 2]}.");
        var flags = body[start + 3];
        if ((flags & ReservedFlags) != 0)
            throw new InvalidDataException($"A gzip member header has reserved flags set (0x{flags:X2}).");
        var at = start + HeaderLength;
        if ((flags & FlagExtra) != 0)
            at = At(length, at + 2) + BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(at, 2));
        if ((flags & FlagName) != 0)
            at = AfterZero(body, At(length, at), length);
        if ((flags & FlagComment) != 0)
            at = AfterZero(body, At(length, at), length);
        if ((flags & FlagHeaderCrc) != 0)
        {
            var expected = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(At(length, at + 2) - 2, 2));
            if (expected != (ushort)Crc32.HashToUInt32(body.AsSpan(start, at - start)))
                throw new InvalidDataException("A gzip member header does not match its header CRC.");
            at += 2;
        }
        return At(length, at);
    }

    private static int At(int length, int at) =>
        at <= length ? at : throw new InvalidDataException("A gzip member header is cut short.");

    private static int AfterZero(byte[] body, int at, int length)
    {
        var zero = body.AsSpan(at, length - at).IndexOf((byte)0);
        return zero >= 0 ? at + zero + 1 : throw new InvalidDataException("A gzip member header is cut short.");
    }

    /// <summary>The content so far, in a pooled buffer that grows as the content does, up to the limit.</summary>
    private sealed class Output(int firstSize, int maxContent)
    {
        public byte[] Buffer { get; private set; } = ArrayPool<byte>.Shared.Rent(firstSize);

        public int Length { get; private set; }

        // A rented buffer may be larger than asked for; the limit still holds.
        private int Capacity => Math.Min(Buffer.Length, maxContent);

        /// <summary>Appends everything <paramref name="source"/> gives.</summary>
        public void Fill(Stream source)
        {
            Span<byte> probe = stackalloc byte[1];
            while (true)
            {
                if (Length == Capacity)
                {
                    // Full: only a byte more decides whether it must grow.
                    if (source.Read(probe) == 0)
                        return;
                    Grow();
                    Buffer[Length++] = probe[0];
                }
                var read = source.Read(Buffer, Length, Capacity - Length);
                if (read == 0)
                    return;
                Length += read;
            }
        }

        public void Release() => ArrayPool<byte>.Shared.Return(Buffer);

        private void Grow()
        {
            if (Length >= maxContent)
                throw new InvalidDataException($"The gzip stream holds more than {maxContent} bytes.");
            var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)Length * 2, maxContent));
            Buffer.AsSpan(0, Length).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(Buffer);
            Buffer = larger;
        }
    }

    /// <summary>
    /// The deflate data of one member as the inflater reads it, remembering where its last read began: the inflater
    /// stops at the end of the data but keeps what it read past it, so the end lies inside that last read. From
    /// <c>byteByByteFrom</c> on it hands out one byte per read, so the inflater then reads nothing past the end.
    /// </summary>
    private sealed class Feed(byte[] body, int start, int length, int byteByByteFrom = int.MaxValue) : Stream
    {
        /// <summary>Where the next read begins.</summary>
        public int Offset { get; private set; } = start;

        public int LastReadStart { get; private set; } = start;

        /// <summary>True when the inflater asked for more after the last byte: its data was cut short.</summary>
        public bool RanDry { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var count = Math.Min(buffer.Length, length - Offset);
            count = Offset < byteByByteFrom ? Math.Min(count, byteByByteFrom - Offset) : Math.Min(count, 1);
            if (count == 0)
            {
                RanDry |= buffer.Length > 0;
                return 0;
            }
            LastReadStart = Offset;
            body.AsSpan(Offset, count).CopyTo(buffer);
            Offset += count;
            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
