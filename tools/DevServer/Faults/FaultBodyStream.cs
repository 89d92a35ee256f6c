namespace GameShell.DevServer.Faults;

/// <summary>
/// A response body that misbehaves as a rule says: it holds still once after a number of bytes, and it ends the
/// response with <see cref="ConnectionCutException"/> once the cut point is reached (the bytes before it are sent);
/// it inverts one byte's bits.
/// </summary>
internal sealed class FaultBodyStream(Stream inner, FaultRule rule, CancellationToken aborted) : Stream
{
    private long _written;
    private bool _stalled;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => _written;
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (buffer.Length > 0)
        {
            var stallPending = !_stalled && rule.stallSeconds is not null;
            if (stallPending && _written >= rule.stallAfterBytes)
            {
                _stalled = stallPending = false;
                await inner.FlushAsync(cancellationToken);
                await Task.Delay(TimeSpan.FromSeconds(rule.stallSeconds!.Value), aborted);
            }
            long room = buffer.Length;
            if (stallPending)
                room = Math.Min(room, rule.stallAfterBytes - _written);
            if (rule.cutAfterBytes is { } cut)
            {
                if (_written >= cut)
                {
                    await inner.FlushAsync(cancellationToken);
                    throw new ConnectionCutException();
                }
                room = Math.Min(room, cut - _written);
            }
            await inner.WriteAsync(Flipped(buffer[..(int)room]), cancellationToken);
            _written += room;
            buffer = buffer[(int)room..];
        }
    }

    /// <summary>The piece as it goes out: a copy with the rule's byte inverted when the piece holds it.</summary>
    private ReadOnlyMemory<byte> Flipped(ReadOnlyMemory<byte> piece)
    {
        if (rule.flipByteAt is not { } at || at < _written || at >= _written + piece.Length)
            return piece;
        var copy = piece.ToArray();
        copy[at - _written] ^= 0xFF;
        return copy;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("The body is written asynchronously.");

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}

/// <summary>The body reached a rule's cut point; the connection is to end without the rest.</summary>
internal sealed class ConnectionCutException : Exception
{
    public ConnectionCutException()
        : base("The fault rule cut the connection.")
    {
    }
}
