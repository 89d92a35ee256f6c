using System.Globalization;
using System.Text;

namespace GameShell.Engine.UI;

/// <summary>
/// Breaks text into lines no wider than a width, as a renderer measures them: at spaces between words, and between
/// any two characters of scripts written without spaces (Chinese, Japanese, Korean). A line does not begin with the
/// closing punctuation of those scripts. A word wider than the width alone is broken between its characters.
/// </summary>
public static class TextWrap
{
    // Closing marks that stay with the character before them.
    private const string NO_BREAK_BEFORE = "，。、；：！？）」』》〉】…・,.;:!?)";

    /// <summary>The lines of <paramref name="text"/>: each "\n" ends one, and each is at most <paramref name="width"/> wide.</summary>
    /// <param name="text">The text.</param>
    /// <param name="width">The widest a line may be, in the units <paramref name="measure"/> gives.</param>
    /// <param name="measure">The width of a line of text.</param>
    public static IReadOnlyList<string> Lines(string text, float width, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
            Wrap(paragraph, width, measure, lines);
        return lines;
    }

    private static void Wrap(string paragraph, float width, Func<string, float> measure, List<string> lines)
    {
        var line = "";
        var spaces = "";
        foreach (var (piece, isSpace) in Pieces(paragraph))
        {
            if (isSpace)
            {
                spaces += piece;
                continue;
            }
            var joined = line + spaces + piece;
            spaces = "";
            if (line.Length == 0 || measure(joined) <= width)
            {
                line = joined;
            }
            else
            {
                lines.Add(line);
                line = piece;
            }
            // Alone on its line and still too wide: broken between characters.
            if (measure(line) > width)
                line = BreakWord(line, width, measure, lines);
        }
        lines.Add(line);
    }

    /// <summary>Adds the full lines of a word too wide for one; gives what is left for the line going on.</summary>
    private static string BreakWord(string word, float width, Func<string, float> measure, List<string> lines)
    {
        var line = "";
        var elements = StringInfo.GetTextElementEnumerator(word);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            if (line.Length > 0 && measure(line + element) > width)
            {
                lines.Add(line);
                line = "";
            }
            line += element;
        }
        return line;
    }

    /// <summary>The paragraph as runs of spaces, words, and single characters of unspaced scripts with their closing marks.</summary>
    private static IEnumerable<(string Piece, bool IsSpace)> Pieces(string paragraph)
    {
        var word = new StringBuilder();
        var elements = StringInfo.GetTextElementEnumerator(paragraph);
        string? last = null;
        bool? lastWasSpace = null;
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            var isSpace = element == " ";
            var unspaced = IsUnspaced(element);
            var closing = element.Length == 1 && NO_BREAK_BEFORE.Contains(element[0]);
            // A closing mark joins what comes before it, word or character.
            if (closing && word.Length > 0 && lastWasSpace == false)
            {
                word.Append(element);
                continue;
            }
            if (isSpace != lastWasSpace || unspaced || (last is not null && IsUnspaced(last)))
            {
                if (word.Length > 0)
                    yield return (word.ToString(), lastWasSpace == true);
                word.Clear();
            }
            word.Append(element);
            last = element;
            lastWasSpace = isSpace;
        }
        if (word.Length > 0)
            yield return (word.ToString(), lastWasSpace == true);
    }

    private static bool IsUnspaced(string element)
    {
        var rune = Rune.GetRuneAt(element, 0).Value;
        return rune is >= 0x2E80 and <= 0x9FFF   // radicals, kana, CJK punctuation and ideographs
            or >= 0xAC00 and <= 0xD7AF            // Hangul syllables
            or >= 0xF900 and <= 0xFAFF            // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF            // full-width forms
            or >= 0x20000 and <= 0x3FFFF;         // supplementary ideographs
    }
}
