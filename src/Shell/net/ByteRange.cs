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

    /// <summary>
    /// Why the Content-Range of a 206 answer is not the range asked for with <see cref="HeaderValue"/>, or null when
    /// it is: "bytes first-end/length" (the length may be "*") that starts at <paramref name="firstBytePos"/> and ends
    /// at <paramref name="lastBytePos"/>, or at the resource's last byte when that comes sooner or none was named.
    /// </summary>
    internal static string? ContentRangeProblem(string? contentRange, ulong firstBytePos, ulong lastBytePos)
    {
        var asked = HeaderValue(firstBytePos, lastBytePos);
        if (string.IsNullOrWhiteSpace(contentRange))
            return "Content-Range is missing from a 206 answer to " + asked;
        if (!TryParseContentRange(contentRange, out var first, out var end, out var length)
            || end < first || (length is { } known && end >= known))
            return "Content-Range " + contentRange + " does not read as one range";
        var resourceEnd = length is { } total ? total - 1 : ulong.MaxValue;
        var expectedEnd = lastBytePos != 0 ? Math.Min(lastBytePos, resourceEnd) : resourceEnd;
        var endsRight = expectedEnd == ulong.MaxValue || end == expectedEnd;
        return first == firstBytePos && endsRight ? null : "Content-Range " + contentRange + " is not the range asked for, " + asked;
    }

    private static bool TryParseContentRange(string value, out ulong first, out ulong end, out ulong? length)
    {
        (first, end, length) = (0, 0, null);
        var text = value.Trim();
        if (!text.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
            return false;
        var slash = text.IndexOf('/', StringComparison.Ordinal);
        var dash = text.IndexOf('-', StringComparison.Ordinal);
        if (slash < 0 || dash < 0 || dash > slash)
            return false;
        const NumberStyles digits = NumberStyles.None;
        var lengthText = text[(slash + 1)..];
        if (lengthText != "*")
        {
            if (!ulong.TryParse(lengthText, digits, CultureInfo.InvariantCulture, out var total))
                return false;
            length = total;
        }
        return ulong.TryParse(text["bytes ".Length..dash], digits, CultureInfo.InvariantCulture, out first)
            && ulong.TryParse(text[(dash + 1)..slash], digits, CultureInfo.InvariantCulture, out end);
    }
}
