namespace Game.Hotfix;

/// <summary>
/// The chunks of one file in order: each one's offset, length and SHA-256. Offsets follow from the lengths, which
/// add up to <see cref="Size"/>.
/// </summary>
public sealed class ChunkList
{
    /// <summary>The bytes of one SHA-256 digest.</summary>
    public const int DIGEST_BYTES = 32;

    private readonly long[] _offsets;
    private readonly byte[] _digests;

    /// <param name="lengths">The chunk lengths in order, each 1 or more.</param>
    /// <param name="digests">Their SHA-256 digests, <see cref="DIGEST_BYTES"/> each, one after another.</param>
    /// <exception cref="ArgumentException">The digests are not one per length, or a length is below 1.</exception>
    public ChunkList(IReadOnlyList<int> lengths, byte[] digests)
    {
        if (digests.Length != lengths.Count * DIGEST_BYTES)
            throw new ArgumentException("One digest per chunk is needed.", nameof(digests));
        _offsets = new long[lengths.Count + 1];
        for (var i = 0; i < lengths.Count; i++)
        {
            if (lengths[i] < 1)
                throw new ArgumentException("A chunk has at least one byte.", nameof(lengths));
            _offsets[i + 1] = _offsets[i] + lengths[i];
        }
        _digests = digests;
    }

    public int Count => _offsets.Length - 1;

    /// <summary>The bytes of the whole file.</summary>
    public long Size => _offsets[^1];

    public long Offset(int chunk) => _offsets[chunk];

    public int Length(int chunk) => (int)(_offsets[chunk + 1] - _offsets[chunk]);

    public ReadOnlySpan<byte> Digest(int chunk) => _digests.AsSpan(chunk * DIGEST_BYTES, DIGEST_BYTES);

    /// <summary>True when both lists cut the same bytes in the same places.</summary>
    public bool SameAs(ChunkList other) => _offsets.AsSpan().SequenceEqual(other._offsets) && _digests.AsSpan().SequenceEqual(other._digests);
}
