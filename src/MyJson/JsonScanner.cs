using System.Runtime.CompilerServices;
using System.Text;
using static MyJsonSpace.MyJson;

namespace MyJsonSpace;

/// <summary>
/// The scanners behind <see cref="IJsonNode.Scan"/>. Each takes the index of a value's first character and returns
/// the index where the enclosing scanner goes on. They never stop on malformed text by themselves: characters they
/// have no use for are skipped, and a text that ends early ends every open value.
/// </summary>
/// <remarks>
/// A scan runs no outside code, so scans never nest on one thread and each thread has one scanner: its stacks of
/// read but not yet taken children and its caches of short strings are reused from one document to the next.
/// </remarks>
internal sealed class JsonScanner
{
    // Keys and most texts end within this many characters: a plain loop finds the end sooner there than the
    // vectorised search, whose start-up costs more than it saves on a few characters.
    private const int ShortRun = 16;

    private const int MaxKeptBuilderCapacity = 64 * 1024;

    [ThreadStatic]
    private static JsonScanner? _forThisThread;

    private readonly PendingStack<IJsonNode> _elements = new();
    private readonly PendingStack<KeyValuePair<string, IJsonNode>> _members = new();
    private readonly StringCache _keys = new();
    private readonly StringCache _texts = new();

    // For the rare texts that hold a backslash.
    private StringBuilder _escaped = new();

    internal static JsonScanner ForThisThread => _forThisThread ??= new JsonScanner();

    internal int ScanValue(IJsonNode node, string json, int pos, int depth) => node switch
    {
        JsonNode_ValueNumber number => ScanNumber(number, json, pos),
        JsonNode_ValueString text => ScanString(text, json, pos),
        JsonNode_Array array => ScanArray(array, json, pos, depth),
        _ => ScanObject((JsonNode_Object)node, json, pos, depth),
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
    internal int ScanString(JsonNode_ValueString node, string json, int pos)
    {
        int start = pos + 1;
        int stop = IndexOfEither(json, start, '"', '\\');
        if (stop < 0)
        {
            node.value = _texts.Get(json, start, json.Length - start);
            return json.Length;
        }
        if (json[stop] == '"')
        {
            node.value = _texts.Get(json, start, stop - start);
            return stop + 1;
        }
        return ScanEscapedString(node, json, start, stop);
    }

    /// <summary>Goes on from <paramref name="pos"/>, the text's first character, where a backslash stands at
    /// <paramref name="at"/>.</summary>
    private int ScanEscapedString(JsonNode_ValueString node, string json, int pos, int at)
    {
        StringBuilder sb = _escaped.Clear();
        try
        {
            while (true)
            {
                if (at + 1 == json.Length)
                    throw new FormatException($"A backslash at index {at} ends the text.");
                sb.Append(json, pos, at - pos).Append(json[at + 1]);
                pos = at + 2;
                at = IndexOfEither(json, pos, '"', '\\');
                if (at < 0)
                {
                    node.value = sb.Append(json, pos, json.Length - pos).ToString();
                    return json.Length;
                }
                if (json[at] == '"')
                {
                    node.value = sb.Append(json, pos, at - pos).ToString();
                    return at + 1;
                }
            }
        }
        finally
        {
            if (sb.Capacity > MaxKeptBuilderCapacity)
                _escaped = new StringBuilder();
        }
    }

    /// <summary>Starts on "[". Commas and white space between elements are skipped, missing ones accepted.</summary>
    internal int ScanArray(JsonNode_Array array, string json, int pos, int depth)
    {
        EnterLevel(depth, pos);
        int first = _elements.Count;
        try
        {
            return ScanElements(json, pos + 1, depth);
        }
        finally
        {
            // After a failure too: the array holds what it read before it, as if each element had been added
            // when it was read.
            Take(array, _elements.From(first));
            _elements.PopTo(first);
        }
    }

    private int ScanElements(string json, int pos, int depth)
    {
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
            _elements.Push(element);
        }
        return pos;
    }

    private static void Take(JsonNode_Array array, ReadOnlySpan<IJsonNode> read)
    {
        if (read.IsEmpty)
            return;
        int needed = array.Count + read.Length;
        if (array.Capacity < needed)
            array.Capacity = needed;
        array.AddRange(read);
    }

    /// <summary>
    /// Starts on "{". Waiting for a key, only a double quote (a key) and "}" count; reading a key, a double quote ends
    /// it and "}" ends the whole object; waiting for a value, "," ":" and white space are skipped. Members whose key
    /// is empty or "null" in any letter case are read and dropped.
    /// </summary>
    internal int ScanObject(JsonNode_Object obj, string json, int pos, int depth)
    {
        EnterLevel(depth, pos);
        int first = _members.Count;
        try
        {
            pos = ScanMembers(json, pos + 1, depth);
            ReadOnlySpan<KeyValuePair<string, IJsonNode>> read = _members.From(first);
            int repeat = obj.AddRead(read);
            if (repeat >= 0)
                throw new FormatException($"The key \"{read[repeat].Key}\" occurs twice in one object.");
            return pos;
        }
        finally
        {
            _members.PopTo(first);
        }
    }

    private int ScanMembers(string json, int pos, int depth)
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
                    int end = IndexOfEither(json, keyStart, '"', '}');
                    if (end < 0)
                        return json.Length;
                    if (json[end] == '}')
                        return end + 1;
                    int length = end - keyStart;
                    key = IsDroppedKey(json.AsSpan(keyStart, length)) ? null : _keys.Get(json, keyStart, length);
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
                _members.Push(new KeyValuePair<string, IJsonNode>(key, value));
            waitingForValue = false;
        }
        return pos;
    }

    /// <summary>The index of the first <paramref name="a"/> or <paramref name="b"/> from
    /// <paramref name="start"/> on, or -1.</summary>
    private static int IndexOfEither(string json, int start, char a, char b)
    {
        int shortEnd = Math.Min(json.Length, start + ShortRun);
        for (int i = start; i < shortEnd; i++)
        {
            char c = json[i];
            if (c == a || c == b)
                return i;
        }
        if (shortEnd == json.Length)
            return -1;
        int found = json.AsSpan(shortEnd).IndexOfAny(a, b);
        return found < 0 ? -1 : shortEnd + found;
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
