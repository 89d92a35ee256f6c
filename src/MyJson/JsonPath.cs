using System.Globalization;
using static MyJsonSpace.MyJson;

namespace MyJsonSpace;

/// <summary>
/// Path queries such as <c>data.list[2].name</c>. On an object a step names a key (bare, quoted or in brackets);
/// on an array a step is the first "[n]" in the rest of the path, whatever stands before it. The walk is a loop,
/// so a long path on a deep tree needs no stack.
/// </summary>
internal static class JsonPath
{
    internal static IJsonNode? Get(IJsonNode start, string? path)
    {
        if (path is null)
            return start is JsonNode_Array or JsonNode_Object ? throw new ArgumentNullException(nameof(path)) : start;
        IJsonNode node = start;
        int pos = 0;
        while (pos < path.Length)
        {
            IJsonNode? next;
            switch (node)
            {
                case JsonNode_Object obj:
                    string key = ReadKey(path, ref pos);
                    obj.TryGetValue(key, out next);
                    break;
                case JsonNode_Array array:
                    if (!TryReadIndex(path, ref pos, out int index) || (uint)index >= (uint)array.Count)
                        return null;
                    next = array[index];
                    break;
                case JsonNode_ValueNumber or JsonNode_ValueString:
                    return null;
                default:
                    return node.Get(path[pos..]);
            }
            if (next is null)
                return null;
            node = next;
        }
        return node;
    }

    private static string ReadKey(string path, ref int pos)
    {
        while (pos < path.Length && path[pos] is '.' or ' ')
            pos++;
        if (pos == path.Length)
            throw PathError(path, "has no key after its last step");
        switch (path[pos])
        {
            case '[':
                return ReadBracketKey(path, ref pos);
            case '"':
                return ReadQuotedKey(path, ref pos);
            default:
                int length = path.AsSpan(pos).IndexOfAny('[', '.');
                int end = length < 0 ? path.Length : pos + length;
                string key = path[pos..end];
                pos = end;
                return key;
        }
    }

    /// <summary>Starts on "[": the quoted key inside, if any, else the raw text up to "]" (a "[" in it included).</summary>
    private static string ReadBracketKey(string path, ref int pos)
    {
        string? quoted = null;
        int i = pos + 1;
        while (true)
        {
            if (i == path.Length)
                throw PathError(path, $"opens a bracket at {pos} without its closing \"]\"");
            char c = path[i];
            if (c == ']')
                break;
            if (c == '"')
            {
                quoted = ReadQuotedKey(path, ref i);
                continue;
            }
            i++;
        }
        string key = quoted ?? path[(pos + 1)..i];
        pos = i + 1;
        return key;
    }

    /// <summary>Starts on a double quote: the text up to the next one, taken as it stands.</summary>
    private static string ReadQuotedKey(string path, ref int pos)
    {
        int close = path.IndexOf('"', pos + 1);
        if (close < 0)
            throw PathError(path, $"opens a quote at {pos} without closing it");
        string key = path[(pos + 1)..close];
        pos = close + 1;
        return key;
    }

    private static bool TryReadIndex(string path, ref int pos, out int index)
    {
        index = 0;
        int open = path.IndexOf('[', pos);
        if (open < 0)
            return false;
        int close = path.IndexOf(']', open + 1);
        if (close < 0)
            return false;
        ReadOnlySpan<char> text = path.AsSpan(open + 1, close - open - 1);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out index))
            throw PathError(path, $"holds \"{text}\" where an array index belongs");
        pos = close + 1;
        return true;
    }

    private static ArgumentException PathError(string path, string problem) =>
        new($"The path \"{path}\" {problem}.", nameof(path));
}
