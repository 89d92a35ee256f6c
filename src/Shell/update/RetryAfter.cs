using System.Globalization;

namespace Game.Hotfix;

/// <summary>The Retry-After header of an answer that asks the client to come back later (429, 503).</summary>
internal static class RetryAfter
{
    /// <summary>
    /// The seconds the answer asks to wait: its Retry-After as a count of seconds, or as an HTTP date less the
    /// answer's own Date (both from the server's clock, so the device's clock takes no part); null when the status
    /// is neither 429 nor 503, or there is no usable value.
    /// </summary>
    public static double? Seconds(long status, IReadOnlyDictionary<string, string>? headers)
    {
        if (status is not (429 or 503) || headers?.GetValueOrDefault("Retry-After")?.Trim() is not { Length: > 0 } value)
            return null;
        if (long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            return seconds;
        if (!TryParseDate(value, out var at) || headers.GetValueOrDefault("Date") is not { } dateText || !TryParseDate(dateText, out var sent))
            return null;
        return Math.Max(0, (at - sent).TotalSeconds);
    }

    private static bool TryParseDate(string text, out DateTimeOffset date) =>
        DateTimeOffset.TryParseExact(text.Trim(), "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out date);
}
