/*
 * Builds JSON texts around strings of chosen lengths and character widths, parses them and
 * compares what comes back. Lengths supplies the cases and Run makes the strings, while the tests
 * place the closing quote, a backslash, a brace or the end of the text after them. The last tests
 * check that equal or similar strings do not affect each other, and that Scan adds to a node that
 * already holds something.
 */
using static MyJsonSpace.MyJson;

namespace MyJsonSpace.Tests;

/// <summary>
/// Texts and keys of every length around where the reader stops looking for their end character by character
/// and where it stops sharing short strings, with the end, a backslash or a cut text at each place.
/// </summary>
public class TextLengthTests
{
    // One character of each width a text can hold: ASCII, a CJK character, a surrogate pair.
    public static TheoryData<int, string> Lengths()
    {
        var data = new TheoryData<int, string>();
        // Lengths count units, not chars: 8 of the surrogate pair are 16 chars. Twelve lengths by
        // three units give 36 cases.
        foreach (int length in new[] { 0, 1, 7, 8, 15, 16, 17, 31, 32, 33, 47, 64 })
        {
            foreach (string unit in new[] { "x", "中", "😀" })
                data.Add(length, unit);
        }
        return data;
    }

    private static string Run(int length, string unit) => string.Concat(Enumerable.Repeat(unit, length));

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_text_or_key_of_any_length_reads_whole(int length, string unit)
    {
        string body = Run(length, unit);

        Assert.Equal(body, Text.ParseSome($"\"{body}\"").AsString());
        // The closing quote is left out here, and the text still reads whole up to the end.
        Assert.Equal(body, Text.ParseSome($"\"{body}").AsString());
        // The added "k" keeps the key from being empty at length 0.
        IJsonNode obj = Text.ParseSome($"{{\"{body}k\":\"{body}\",\"next\":[\"{body}\"]}}");
        Assert.Equal(body, obj.GetDictItem(body + "k").AsString());
        Assert.Equal(body, obj.Get("next[0]")!.AsString());
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_backslash_anywhere_takes_the_next_character(int length, string unit)
    {
        string before = Run(length, unit);
        // Zero to four units, so the escaped character is sometimes the last one before the quote.
        string after = Run(length % 5, unit);

        // The character after the backslash is taken as it stands: "n" stays the letter n. With
        // the pair, the backslash takes its first half and the second follows as ordinary text.
        foreach (string escaped in new[] { "\"", "\\", "n", "😀", "\uD83D" })
        {
            string json = $"[\"{before}\\{escaped}{after}\",1]";

            IJsonNode array = Text.ParseSome(json);

            Assert.Equal(before + escaped + after, array.GetArrayItem(0).AsString());
            // Reading the second item shows that the string ended at its own quote.
            Assert.Equal(1, array.GetArrayItem(1).AsInt());
        }
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_brace_inside_a_key_ends_the_object_at_any_length(int length, string unit)
    {
        string part = Run(length, unit);

        // With one x the text is {"a":{"x}x":1},"b":2}. The inner object ends at the brace inside
        // the key, so it stays empty and b is not found in the outer one.
        IJsonNode outer = Text.ParseSome($"{{\"a\":{{\"{part}}}{part}\":1}},\"b\":2}}");

        Assert.Empty(outer.GetDictItem("a").asDict());
        Assert.False(outer.HaveDictItem("b"));
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_backslash_that_ends_the_text_is_the_parse_error_at_any_length(int length, string unit)
    {
        string json = $"{{\"k\":\"{Run(length, unit)}\\";

        var error = Assert.Throws<FormatException>(() => MyJson.Parse(json));

        // The cause is carried in the inner exception, under the FormatException that Parse
        // throws.
        Assert.Contains("backslash", error.InnerException!.Message);
    }

    [Fact]
    public void Texts_that_differ_only_late_stay_apart()
    {
        // Same length and same start, as a table of shared strings keyed by a weak hash would confuse them.
        var random = new Random(99);
        // 600 draws from 400 numbers must repeat at least 200 times, so equal texts and near-equal
        // ones such as "level_007" and "level_008" both occur.
        string[] texts = Enumerable.Range(0, 600)
            .Select(_ => "level_" + random.Next(400).ToString("D3", System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();
        // Distinct is needed for the members because a repeated key fails to parse.
        string json = "{\"texts\":[" + string.Join(",", texts.Select(t => $"\"{t}\"")) + "],"
            + string.Join(",", texts.Distinct().Select(t => $"\"{t}\":\"{t}x\"")) + "}";

        IJsonNode doc = Text.ParseSome(json);

        Assert.Equal(texts, doc.GetDictItem("texts").AsList().Select(n => n.AsString()));
        foreach (string t in texts.Distinct())
            Assert.Equal(t + "x", doc.GetDictItem(t).AsString());
    }

    [Fact]
    public void A_shared_text_changed_in_one_node_stays_in_the_others()
    {
        IJsonNode array = Text.ParseSome("[\"gem\",\"gem\",\"gem\"]");

        array.GetArrayItem(1).SetValue("ice");

        Assert.Equal("[\"gem\",\"ice\",\"gem\"]", Text.Compact(array));
    }

    [Theory]
    [InlineData("[]", "[1,2,3]", "[1,2,3]")]
    [InlineData("[9]", "[1,2,3]", "[9,1,2,3]")]
    [InlineData("{\"z\":0}", "{\"a\":1,\"b\":2}", "{\"z\":0,\"a\":1,\"b\":2}")]
    public void Scanning_into_a_node_keeps_what_it_held(string held, string json, string expected)
    {
        IJsonNode node = Text.ParseSome(held);
        var scan = new ScanObj { json = json };

        node.Scan(scan);

        Assert.Equal(expected, Text.Compact(node));
        // After the scan, seed stands just past the last character read.
        Assert.Equal(json.Length, scan.seed);
    }
}
