using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Game.Hotfix;

/// <summary>
/// Content-defined cut points in the FastCDC manner: a gear hash rolls over the bytes and a chunk ends where the hash
/// falls below a threshold, so an insertion or a deletion moves only the cuts near it and the chunks after it are
/// found again. Nothing is cut before <see cref="MIN_BYTES"/> (those bytes are not even hashed), a chunk ends at
/// <see cref="MAX_BYTES"/> in any case, and one threshold all along puts the lengths around <see cref="AVERAGE_BYTES"/>.
/// FastCDC's normalization (a harder test before the average, an easier one after) is left out on purpose: it made
/// the chunks after a change find their old cuts later, measured at three average chunks lost per insertion against
/// one and a third without it. Allocates nothing; safe on any thread.
/// </summary>
public static class ContentChunker
{
    /// <summary>No chunk but a file's last is shorter: 16 KiB.</summary>
    public const int MIN_BYTES = 16 * 1024;

    /// <summary>The length chunks cluster around: 64 KiB.</summary>
    public const int AVERAGE_BYTES = 64 * 1024;

    /// <summary>No chunk is longer: 256 KiB.</summary>
    public const int MAX_BYTES = 256 * 1024;

    // A cut where the hash's top bits fall below this: one chance in (average - minimum) per byte, so lengths past the
    // minimum are spread geometrically around the average.
    private const ulong CutBelow = ulong.MaxValue / (AVERAGE_BYTES - MIN_BYTES);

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
        ref var start = ref MemoryMarshal.GetReference(data);
        ref var words = ref MemoryMarshal.GetArrayDataReference(GearTable.Words);
        ulong hash = 0;
        for (var i = MIN_BYTES; i < length; i++)
        {
            hash = (hash << 1) + Unsafe.Add(ref words, Unsafe.Add(ref start, i));
            if (hash < CutBelow)
                return i + 1;
        }
        return length;
    }
}
