using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Game.Hotfix;

/// <summary>
/// Content-defined cut points: a gear hash rolls over the bytes and a chunk ends where its top bits are zero, so an
/// insertion or a deletion moves only the cuts near it and the chunks after it are found again. Normalized as
/// FastCDC does: before <see cref="AVERAGE_BYTES"/> a cut needs more zero bits than after it, which keeps most chunks
/// near the average; nothing is cut before <see cref="MIN_BYTES"/> (those bytes are not even hashed) and a chunk
/// ends at <see cref="MAX_BYTES"/> in any case. The easier mask's bits are a part of the harder one's, so a cut
/// found with the harder mask is found again from any chunk start. Allocates nothing; safe on any thread.
/// </summary>
public static class ContentChunker
{
    /// <summary>No chunk but a file's last is shorter: 16 KiB.</summary>
    public const int MIN_BYTES = 16 * 1024;

    /// <summary>The length chunks cluster around: 64 KiB.</summary>
    public const int AVERAGE_BYTES = 64 * 1024;

    /// <summary>No chunk is longer: 256 KiB.</summary>
    public const int MAX_BYTES = 256 * 1024;

    // Two bits more than the average's 16 before it, two fewer after: FastCDC's second normalization level.
    private const ulong HardMask = ~0UL << (64 - 18);
    private const ulong EasyMask = ~0UL << (64 - 14);

    /// <summary>
    /// The length of the chunk that starts at <paramref name="data"/>'s first byte. <paramref name="data"/> holds the
    /// next <see cref="MAX_BYTES"/> bytes or, at the end of the input, all that is left (then the chunk may be shorter
    /// than <see cref="MIN_BYTES"/>). 0 only for empty input.
    /// </summary>
    public static int CutLength(ReadOnlySpan<byte> data)
    {
        var length = data.Length;
        if (length <= MIN_BYTES)
            return length;
        if (length > MAX_BYTES)
            length = MAX_BYTES;
        var normal = Math.Min(length, AVERAGE_BYTES);
        ref var start = ref MemoryMarshal.GetReference(data);
        ref var words = ref MemoryMarshal.GetArrayDataReference(GearTable.Words);
        ulong hash = 0;
        var i = MIN_BYTES;
        for (; i < normal; i++)
        {
            hash = (hash << 1) + Unsafe.Add(ref words, Unsafe.Add(ref start, i));
            if ((hash & HardMask) == 0)
                return i + 1;
        }
        for (; i < length; i++)
        {
            hash = (hash << 1) + Unsafe.Add(ref words, Unsafe.Add(ref start, i));
            if ((hash & EasyMask) == 0)
                return i + 1;
        }
        return length;
    }
}
