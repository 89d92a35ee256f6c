using System.Globalization;

namespace Game.Hotfix;

/// <summary>The Range header of a download transfer.</summary>
public static class ByteRange
{
    /// <summary>The largest range a split download asks for: 10 MiB.</summary>
    public const ulong SPLIT_RANGE_BYTES = 10_485_760;

    /// <summary>
    /// "bytes=first-last", or "bytes=first-" when <paramref name="lastBytePos"/> is 0; null (no header) when
    /// <paramref name="firstBytePos"/> is 0, whatever the last byte is.
    /// </summary>
    public static string? HeaderValue(ulong firstBytePos, ulong lastBytePos) =>
        firstBytePos == 0 ? null
        : lastBytePos != 0 ? string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", firstBytePos, lastBytePos)
        : string.Format(CultureInfo.InvariantCulture, "bytes={0}-", firstBytePos);

    /// <summary>The last byte of the next range of a split download that holds <paramref name="held"/> of <paramref name="size"/> bytes.</summary>
    public static ulong SplitEnd(ulong held, ulong size) => held + Math.Min(size - held, SPLIT_RANGE_BYTES) - 1;
}
