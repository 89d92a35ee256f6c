/// <summary>
/// Pulls one member's value out of a JSON text without parsing it. Fast and forgiving, not a parser: nesting is
/// not understood, escapes are not read, and a bare value ends at the first comma, closing brace or space.
/// </summary>
public static class SimpleJsonParser
{
    private static readonly char[] BareTerminators = [',', '}', ' '];

    /// <summary>The raw text of the first member named <paramref name="fieldName"/> (any letter case), or "".</summary>
    public static string ExtractFieldFromJson(string json, string fieldName)
    {
        var pattern = "\"" + fieldName + "\":";
        var at = json.IndexOf(pattern, StringComparison.OrdinalIgnoreCase);
        if (at < 0)
            return "";
        var start = at + pattern.Length;
        while (start < json.Length && char.IsWhiteSpace(json[start]))
            start++;
        if (start >= json.Length)
            return "";
        if (json[start] == '"')
        {
            var close = json.IndexOf('"', start + 1);
            return close > start + 1 ? json.Substring(start + 1, close - start - 1) : "";
        }
        var end = json.IndexOfAny(BareTerminators, start);
        return end > start ? json[start..end].Trim() : "";
    }

    /// <summary>The integer member "eventType", or -1 when there is none. A non-integer value raises a format error.</summary>
    public static int ExtractEventTypeFromJson(string json)
    {
        var value = ExtractFieldFromJson(json, "eventType");
        return value.Length == 0 ? -1 : int.Parse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture);
    }
}
