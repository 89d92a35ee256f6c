using System.Text;

namespace GameShell.Launcher;

/// <summary>
/// Reads the text values of chosen top-level members of a JSON object in one pass over its UTF-8 bytes, without a
/// JSON library or a decoder for the whole text: the launcher needs two members of the build configuration before
/// the window opens, where every library met for the first time costs milliseconds. Names match in any letter case
/// and the last one wins, as the shell's reader takes them; a member that holds no text counts as absent. Nested
/// values are walked over, strings with their escapes. Text without the shape of a JSON object is refused; the
/// shell's reader judges the rest.
/// </summary>
internal static class TopLevelMembers
{
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>The text of each of <paramref name="names"/>, in their order, null where there is none.</summary>
    /// <exception cref="FormatException">The text is not a JSON object; the message says where it stops.</exception>
    public static string?[] Read(ReadOnlySpan<byte> json, params string[] names)
    {
        var values = new string?[names.Length];
        var at = SkipSpace(json, json.StartsWith(ByteOrderMark) ? ByteOrderMark.Length : 0);
        Expect(json, ref at, '{');
        while (true)
        {
            at = SkipSpace(json, at);
            if (at < json.Length && json[at] == '}')
                return values;
            var name = ReadString(json, ref at);
            at = SkipSpace(json, at);
            Expect(json, ref at, ':');
            at = SkipSpace(json, at);
            var text = at < json.Length && json[at] == '"' ? ReadString(json, ref at) : SkipValue(json, ref at);
            var index = Array.FindIndex(names, wanted => string.Equals(wanted, name, StringComparison.OrdinalIgnoreCase));
            if (index >= 0)
                values[index] = text;
            at = SkipSpace(json, at);
            if (at < json.Length && json[at] == ',')
                at++;
            else
            {
                Expect(json, ref at, '}');
                return values;
            }
        }
    }

    /// <summary>Walks over a value that is not a string; gives null, as it holds no text.</summary>
    private static string? SkipValue(ReadOnlySpan<byte> json, ref int at)
    {
        var start = at;
        var depth = 0;
        while (at < json.Length)
        {
            var c = json[at];
            if (depth == 0 && (c is (byte)',' or (byte)'}' or (byte)']' || IsSpace(c)))
                break;
            if (c == '"')
            {
                ReadString(json, ref at);
                continue;
            }
            at++;
            if (c is (byte)'{' or (byte)'[')
                depth++;
            else if (c is (byte)'}' or (byte)']' && --depth == 0)
                break;
        }
        if (at == start || depth > 0)
            throw new FormatException($"a value is missing or unfinished at byte {start}");
        return null;
    }

    private static string ReadString(ReadOnlySpan<byte> json, ref int at)
    {
        Expect(json, ref at, '"');
        var text = new StringBuilder();
        while (at < json.Length)
        {
            var c = json[at];
            if (c >= 0x80)
            {
                // Only the few bytes outside ASCII go through the decoder, as the shell's reader decodes them.
                var end = at;
                while (end < json.Length && json[end] >= 0x80)
                    end++;
                text.Append(Encoding.UTF8.GetString(json[at..end]));
                at = end;
                continue;
            }
            at++;
            if (c == '"')
                return text.ToString();
            if (c != '\\')
            {
                text.Append((char)c);
                continue;
            }
            if (at >= json.Length)
                break;
            var escaped = json[at++];
            switch (escaped)
            {
                case (byte)'"' or (byte)'\\' or (byte)'/':
                    text.Append((char)escaped);
                    break;
                case (byte)'b': text.Append('\b'); break;
                case (byte)'f': text.Append('\f'); break;
                case (byte)'n': text.Append('\n'); break;
                case (byte)'r': text.Append('\r'); break;
                case (byte)'t': text.Append('\t'); break;
                case (byte)'u' when at + 4 <= json.Length && HexCode(json.Slice(at, 4)) is { } code:
                    text.Append(code);
                    at += 4;
                    break;
                default:
                    throw new FormatException($"an unknown escape at byte {at - 2}");
            }
        }
        throw new FormatException("a string does not end");
    }

    private static char? HexCode(ReadOnlySpan<byte> digits)
    {
        var code = 0;
        foreach (var digit in digits)
        {
            var value = digit switch
            {
                >= (byte)'0' and <= (byte)'9' => digit - '0',
                >= (byte)'a' and <= (byte)'f' => digit - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => digit - 'A' + 10,
                _ => -1,
            };
            if (value < 0)
                return null;
            code = code * 16 + value;
        }
        return (char)code;
    }

    private static void Expect(ReadOnlySpan<byte> json, ref int at, char wanted)
    {
        if (at >= json.Length || json[at] != wanted)
            throw new FormatException(at >= json.Length ? $"the text ends where '{wanted}' is due" : $"'{wanted}' is due at byte {at}");
        at++;
    }

    private static int SkipSpace(ReadOnlySpan<byte> json, int at)
    {
        while (at < json.Length && IsSpace(json[at]))
            at++;
        return at;
    }

    private static bool IsSpace(byte c) => c is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';
}
