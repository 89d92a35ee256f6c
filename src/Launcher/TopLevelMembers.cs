using System.Text;

namespace GameShell.Launcher;

/// <summary>
/// Reads the text values of chosen top-level members of a JSON object in one pass over the text, without a JSON
/// library: the launcher needs two members of the build configuration before the engine starts, and loading a
/// library on that path cost more than the rest of the steps before the window opens. Names match in any letter
/// case and the last one wins, as the shell's reader takes them; a member that holds no text counts as absent.
/// Nested values are walked over, strings with their escapes. Text without the shape of a JSON object is refused;
/// the shell's reader judges the rest.
/// </summary>
internal static class TopLevelMembers
{
    /// <summary>The text of each of <paramref name="names"/>, in their order, null where there is none.</summary>
    /// <exception cref="FormatException">The text is not a JSON object; the message says where it stops.</exception>
    public static string?[] Read(string json, params string[] names)
    {
        var values = new string?[names.Length];
        var at = SkipSpace(json, 0);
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
    private static string? SkipValue(string json, ref int at)
    {
        var start = at;
        var depth = 0;
        while (at < json.Length)
        {
            var c = json[at];
            if (depth == 0 && (c is ',' or '}' or ']' || IsSpace(c)))
                break;
            if (c == '"')
            {
                ReadString(json, ref at);
                continue;
            }
            at++;
            if (c is '{' or '[')
                depth++;
            else if (c is '}' or ']' && --depth == 0)
                break;
        }
        if (at == start || depth > 0)
            throw new FormatException($"a value is missing or unfinished at character {start}");
        return null;
    }

    private static string ReadString(string json, ref int at)
    {
        Expect(json, ref at, '"');
        var text = new StringBuilder();
        while (at < json.Length)
        {
            var c = json[at++];
            if (c == '"')
                return text.ToString();
            if (c != '\\')
            {
                text.Append(c);
                continue;
            }
            if (at >= json.Length)
                break;
            var escaped = json[at++];
            switch (escaped)
            {
                case '"' or '\\' or '/':
                    text.Append(escaped);
                    break;
                case 'b': text.Append('\b'); break;
                case 'f': text.Append('\f'); break;
                case 'n': text.Append('\n'); break;
                case 'r': text.Append('\r'); break;
                case 't': text.Append('\t'); break;
                case 'u' when at + 4 <= json.Length
                    && ushort.TryParse(json.AsSpan(at, 4), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var code):
                    text.Append((char)code);
                    at += 4;
                    break;
                default:
                    throw new FormatException($"an unknown escape at character {at - 2}");
            }
        }
        throw new FormatException("a string does not end");
    }

    private static void Expect(string json, ref int at, char wanted)
    {
        if (at >= json.Length || json[at] != wanted)
            throw new FormatException(at >= json.Length ? $"the text ends where '{wanted}' is due" : $"'{wanted}' is due at character {at}");
        at++;
    }

    private static int SkipSpace(string json, int at)
    {
        while (at < json.Length && IsSpace(json[at]))
            at++;
        return at;
    }

    private static bool IsSpace(char c) => c is ' ' or '\t' or '\n' or '\r';
}
