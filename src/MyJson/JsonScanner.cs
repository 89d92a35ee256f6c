using System.Runtime.CompilerServices;
using System.Text;
using static MyJsonSpace.MyJson;

namespace MyJsonSpace;

/// <summary>
/// The scanners behind <see cref="IJsonNode.Scan"/>. Each takes the index of a value's first character and returns
/// the index where the enclosing scanner goes on. They never stop on malformed text by themselves: characters they
/// have no use for are skipped, and a text that ends early ends every open value.
/// </summary>
internal static class JsonScanner
{
    // One builder per thread for the rare texts that hold a backslash.
    [ThreadStatic]
    private static StringBuilder? _escapeBuilder;

    private const int MaxKeptBuilderCapacity = 64 * 1024;
    private const int MaxKeptPendingMembers = 4096;

    [ThreadStatic]
    private static List<KeyValuePair<string, IJsonNode>>? _pendingMembers;

    internal static int ScanValue(IJsonNode node, string json, int pos, int depth) => node switch
    {
        JsonNode_ValueString text => ScanString(text, json, pos),
        JsonNode_Array array => ScanArray(array, json, pos, depth),
        JsonNode_Object obj => ScanObject(obj, json, pos, depth),
        _ => ScanNumber((JsonNode_ValueNumber)node, json, pos),
    };

    /// <summary>
    /// A space, ",", "]" or "}" ends the token and is left for the caller; a line feed is dropped; everything else
    /// belongs to the token.
    /// </summary>
    internal static int ScanNumber(JsonNode_ValueNumber node, string json, int pos)
    {
        int start = pos;
        bool lineFeed = false;
        for (; pos < json.Length; pos++)
        {
            char c = json[pos];
            if (c is ' ' or ',' or ']' or '}')
                break;
            if (c == '\n')
                lineFeed = true;
        }
        ReadOnlySpan<char> token = json.AsSpan(start, pos - start);
        if (lineFeed)
            token = token.ToString().Replace("\n", "", StringComparison.Ordinal);
        NumberToken.Read(node, token, start);
        return pos;
    }

    /// <summary>Starts on the opening quote. A backslash takes the next character literally.</summary>
    internal static int ScanString(JsonNode_ValueString node, string json, int pos)
    {
        int start = pos + 1;
        int stop = json.AsSpan(start).IndexOfAny('"', '\\');
        if (stop < 0)
        {
            node.value = json.Substring(start);
            return json.Length;
        }
        if (json[start + stop] == '"')
        {
            node.value = json.Substring(start, stop);
            return start + stop + 1;
        }
        return ScanEscapedString(node, json, start);
    }

    private static int ScanEscapedString(JsonNode_ValueString node, string json, int pos)
    {
        StringBuilder sb = _escapeBuilder ?? new StringBuilder();
        _escapeBuilder = null;
        sb.Clear();
        try
        {
            while (true)
            {
                int rel = json.AsSpan(pos).IndexOfAny('"', '\\');
                if (rel < 0)
                {
                    sb.Append(json, pos, json.Length - pos);
                    node.value = sb.ToString();
                    return json.Length;
                }
                int at = pos + rel;
                sb.Append(json, pos, rel);
                if (json[at] == '"')
                {
                    node.value = sb.ToString();
                    return at + 1;
                }
                if (at + 1 == json.Length)
                    throw new FormatException($"A backslash at index {at} ends the text.");
                sb.Append(json[at + 1]);
                pos = at + 2;
            }
        }
        finally
        {
            if (sb.Capacity <= MaxKeptBuilderCapacity)
                _escapeBuilder = sb;
        }
    }

    /// <summary>Starts on "[". Commas and white space between elements are skipped, missing ones accepted.</summary>
    internal static int ScanArray(JsonNode_Array array, string json, int pos, int depth)
    {
        EnterLevel(depth, pos);
        pos++;
        while (pos < json.Length)
        {
            char c = json[pos];
            if (c == ']')
                return pos + 1;
            IJsonNode? element = c == ',' ? null : ScanFirst(c);
            if (element is null)
            {
                pos++;
                continue;
            }
            pos = ScanValue(element, json, pos, depth + 1);
            array.Add(element);
        }
        return pos;
    }

    /// <summary>
    /// Starts on "{". Waiting for a key, only a double quote (a key) and "}" count; reading a key, a double quote ends
    /// it and "}" ends the whole object; waiting for a value, "," ":" and white space are skipped. Members whose key
    /// is empty or "null" in any letter case are read and dropped.
    /// </summary>
    internal static int ScanObject(JsonNode_Object obj, string json, int pos, int depth)
    {
        EnterLevel(depth, pos);
        // Members wait on a shared stack until the object ends, so that its map is sized once.
        List<KeyValuePair<string, IJsonNode>> pending = _pendingMembers ??= new List<KeyValuePair<string, IJsonNode>>();
        int first = pending.Count;
        try
        {
            pos = ScanMembers(pending, json, pos + 1, depth);
            obj.EnsureCapacity(obj.Count + pending.Count - first);
            for (int i = first; i < pending.Count; i++)
            {
                if (!obj.TryAdd(pending[i].Key, pending[i].Value))
                    throw new FormatException($"The key \"{pending[i].Key}\" occurs twice in one object.");
            }
            return pos;
        }
        finally
        {
            pending.RemoveRange(first, pending.Count - first);
            if (first == 0 && pending.Capacity > MaxKeptPendingMembers)
                _pendingMembers = null;
        }
    }

    private static int ScanMembers(List<KeyValuePair<string, IJsonNode>> pending, string json, int pos, int depth)
    {
        bool waitingForValue = false;
        string? key = null; // null while waiting for a value means the member is dropped
        while (pos < json.Length)
        {
            char c = json[pos];
            if (c == '}')
                return pos + 1;
            if (!waitingForValue)
            {
                if (c == '"')
                {
                    int keyStart = pos + 1;
                    int length = json.AsSpan(keyStart).IndexOfAny('"', '}');
                    if (length < 0)
                        return json.Length;
                    int end = keyStart + length;
                    if (json[end] == '}')
                        return end + 1;
                    key = IsDroppedKey(json.AsSpan(keyStart, length)) ? null : KeyCache.Get(json, keyStart, length);
                    waitingForValue = true;
                    pos = end + 1;
                    continue;
                }
                pos++;
                continue;
            }
            IJsonNode? value = c is ',' or ':' ? null : ScanFirst(c);
            if (value is null)
            {
                pos++;
                continue;
            }
            pos = ScanValue(value, json, pos, depth + 1);
            if (key is not null)
                pending.Add(new KeyValuePair<string, IJsonNode>(key, value));
            waitingForValue = false;
        }
        return pos;
    }

    private static bool IsDroppedKey(ReadOnlySpan<char> key) =>
        key.IsEmpty || key.Equals("null", StringComparison.OrdinalIgnoreCase);

    private static void EnterLevel(int depth, int pos)
    {
        if (depth > MaxDepth)
            throw new FormatException($"Nesting at index {pos} is deeper than MyJson.MaxDepth ({MaxDepth}) levels.");
        // A thread with a small stack fails cleanly even within the limit.
        RuntimeHelpers.EnsureSufficientExecutionStack();
    }

    /// <summary>The text of a cursor handed to a public <see cref="IJsonNode.Scan"/>, once it is known to point at a
    /// character.</summary>
    internal static string TextOf(ScanObj scan)
    {
        ArgumentNullException.ThrowIfNull(scan);
        ArgumentNullException.ThrowIfNull(scan.json, "scan.json");
        if ((uint)scan.seed >= (uint)scan.json.Length)
            throw new ArgumentOutOfRangeException("scan.seed", scan.seed, "The position is outside the text.");
        return scan.json;
    }
}
