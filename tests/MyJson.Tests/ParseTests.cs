/*
 * Pins down how forgiving MyJson.Parse is: which malformed texts still give a tree, which raise a
 * FormatException, and which give no node at all. Tests of accepted text go through
 * Text.ParseSome, and those that check a whole tree compare what Text.Compact writes back, so they
 * lean on the compact writer as well as the reader. Failure tests call Parse directly and look at
 * the wrapped cause. Further tests cover state carried over between calls, parallel use and the
 * exact rounding of decimals.
 */
using static MyJsonSpace.MyJson;

namespace MyJsonSpace.Tests;

public class ParseTests
{
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(" \t\r\n \n")]
    public void Blank_text_gives_no_node(string json)
    {
        // Blank text is an answer, not a fault: null comes back without an exception, whereas a
        // null text raises the parse error.
        Assert.Null(MyJson.Parse(json));
    }

    /// <summary>Input text, and the compact text of what it reads as.</summary>
    public static TheoryData<string, string> Readings => new()
    {
        { "123 456", "123" },
        { "  \n\t 5", "5" },
        { "[1] trailing text", "[1]" },
        { "[1,,2,]", "[1,2]" },
        { "[ ]", "[]" },
        { "[1 2 ,, 3]", "[1,2,3]" },
        { "{\"a\" 1}", "{\"a\":1}" },
        { "{a:1}", "{}" },
        { "{\"a\":1 junk \"b\":2}", "{\"a\":1,\"b\":2}" },
        { "{\"\":1,\"NULL\":2,\"b\":3}", "{\"b\":3}" },
        { "{\"null\":1,\"Null\":2,\"\":3,\"\":4}", "{}" },
        { "{\"\":{\"x\":[1,{}]},\"b\":2}", "{\"b\":2}" },
        { "TRUE", "true" },
        { "False", "false" },
        { "NULL", "null" },
        { "nUlL", "null" },
        { "[true,FALSE,Null]", "[true,false,null]" },
        { "1\n2", "12" },
        { "[1\n2,3]", "[12,3]" },
        { "{\"a}b\":1}", "{}" },
        { "{\"a\":{\"b}c\":1},\"d\":2}", "{\"a\":{}}" },
        { "[1", "[1]" },
        { "{\"a\":\"x", "{\"a\":\"x\"}" },
        { "{\"a\":[1,{\"b\":", "{\"a\":[1,{}]}" },
        { "{\"a", "{}" },
        { "\"abc", "\"abc\"" },
        { "{\"a\":1,\"b\":[true,\"x\"],\"c\":{\"d\":null}}", "{\"a\":1,\"b\":[true,\"x\"],\"c\":{\"d\":null}}" },
        // Tabs and carriage returns stay in a token; the number (or word) around them still reads.
        { "[1\r\n,2\t]", "[1,2]" },
        { "{\r\n  \"on\": true\r\n}", "{\"on\":true}" },
        { "[null\r\n]", "[null]" },
        { "[false\t\r,TRUE\r\t]", "[false,true]" },
        { "-1.5e3", "-1500" },
        { "+5", "5" },
        { ".5", "0.5" },
        { "1E+21", "1E+21" },
        { "-0", "-0" },
        { "0.1", "0.1" },
        { "007", "7" },
        { "123456789012345678901234567890", "1.2345678901234568E+29" },
    };

    /// <summary>
    /// Braces close an object even inside a key. In {"a":{"b}c":1},"d":2} the brace after b closes
    /// the inner object, the quote after c opens a new key, and the next brace closes the outer
    /// object, so d is never reached and {"a":{}} remains.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readings))]
    public void Lenient_text_reads_as_far_as_it_makes_sense(string json, string expected)
    {
        Assert.Equal(expected, Text.Compact(Text.ParseSome(json)));
    }

    [Theory]
    [InlineData("\"a\\\"b\"", "a\"b")]
    [InlineData("\"a\\nb\"", "anb")]
    [InlineData("\"\\u0041\"", "u0041")]
    [InlineData("\"a\\\\b\"", "a\\b")]
    [InlineData("\"line1\nline2\r\n\"", "line1\nline2\r\n")]
    [InlineData("\"tab\there\"", "tab\there")]
    [InlineData("\"unterminated \\\" still", "unterminated \" still")]
    [InlineData("\"\"", "")]
    [InlineData("\"中文 ✓\"", "中文 ✓")]
    public void A_backslash_takes_the_next_character_literally(string json, string expected)
    {
        Assert.Equal(expected, Text.ParseSome(json).AsString());
    }

    [Fact]
    public void A_key_is_taken_as_it_stands()
    {
        // The text holds "a\" as its first key. The backslash has no power in a key, so the quote
        // after it ends the key and the name is the two characters a and backslash; in a string
        // value the same quote would have been escaped.
        IJsonNode obj = Text.ParseSome("{\"a\\\":1,\"x y\":2}");

        Assert.True(obj.HaveDictItem("a\\"));
        Assert.Equal(2, obj.GetDictItem("x y").AsInt());
    }

    [Theory]
    [InlineData("TRUE", true, false, 1)]
    [InlineData("false", true, false, 0)]
    [InlineData("Null", false, true, 0)]
    [InlineData("42", false, false, 42)]
    public void Words_read_as_booleans_and_null(string json, bool isBool, bool isNull, double value)
    {
        // Numbers, booleans and null share one node class, and both false and null hold the value
        // 0, so only the two flags tell them apart from a plain 0.
        var node = Assert.IsType<JsonNode_ValueNumber>(MyJson.Parse(json));

        Assert.Equal(isBool, node.isBool);
        Assert.Equal(isNull, node.isNull);
        Assert.Equal(value, node.value);
    }

    /// <summary>
    /// These are the limits of the leniency: unknown words, malformed numbers, a key repeated
    /// within one object, a closing bracket where a value should be, and a backslash with nothing
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("]")]
    [InlineData("nul")]
    [InlineData("tru")]
    [InlineData("abc")]
    [InlineData("1.2.3")]
    [InlineData("--1")]
    [InlineData("0x10")]
    [InlineData("1_000")]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("{\"a\":{\"b\":1,\"b\":1}}")]
    [InlineData("\"abc\\")]
    [InlineData("[1}")]
    [InlineData("{\"a\":]}")]
    [InlineData("[true false x]")]
    // Only trailing tabs and carriage returns are forgiven after a word, as around a number.
    [InlineData("[true\u00A0]")]
    [InlineData("\u3000null")]
    [InlineData("[\vfalse]")]
    [InlineData("[TRUE\f]")]
    [InlineData("[null\u2028]")]
    public void Faults_raise_the_parse_error_with_the_whole_text(string json)
    {
        // Assert.Throws accepts the exact type only, so a more derived exception, or the cause
        // escaping unwrapped, fails the test.
        var error = Assert.Throws<FormatException>(() => MyJson.Parse(json));

        Assert.Equal("parse err:" + json, error.Message);
        Assert.NotNull(error.InnerException);
    }

    [Fact]
    public void The_cause_says_what_failed()
    {
        var duplicate = Assert.Throws<FormatException>(() => MyJson.Parse("{\"hp\":1,\"hp\":2}"));
        var notNumber = Assert.Throws<FormatException>(() => MyJson.Parse("[1, nul]"));
        var backslash = Assert.Throws<FormatException>(() => MyJson.Parse("\"a\\"));

        // The outer message holds the whole input, so the inner one has to name the offending key
        // or token in quotes to be of use in a long document.
        Assert.Contains("\"hp\"", duplicate.InnerException!.Message);
        Assert.Contains("\"nul\"", notNumber.InnerException!.Message);
        Assert.Contains("backslash", backslash.InnerException!.Message);
    }

    [Fact]
    public void A_failed_parse_leaves_nothing_behind_for_the_next()
    {
        // Both failures strike while outer objects are half built, the first inside an array and
        // the second after a finished member. Any state the reader kept from them would show up as
        // extra members or a false duplicate in the last parse.
        Assert.Throws<FormatException>(() => MyJson.Parse("{\"a\":{\"x\":[1,{\"y\":2,\"y\":3}]}}"));
        Assert.Throws<FormatException>(() => MyJson.Parse("{\"a\":{\"k\":\"v\",\"n\":nul}}"));

        Assert.Equal("{\"c\":{\"d\":1}}", Text.Compact(Text.ParseSome("{\"c\":{\"d\":1}}")));
    }

    [Fact]
    public void Several_threads_parse_at_once()
    {
        // Each document has 200 members, and i at the end of the key keeps them distinct. For t =
        // 2 and i = 20 the member is "k2_3_20":{"v":"\"2","n":20}, so t marks both key and value,
        // and text leaking between threads changes the result.
        string[] documents = Enumerable.Range(0, 8)
            .Select(t => "{" + string.Join(",", Enumerable.Range(0, 200).Select(i => $"\"k{t}_{i % 17}_{i}\":{{\"v\":\"\\\"{t}\",\"n\":{i}}}")) + "}")
            .ToArray();
        // The expected texts are made on one thread first; the 64 parallel runs then read each of
        // the 8 documents 8 times.
        string[] expected = documents.Select(d => Text.Compact(Text.ParseSome(d))).ToArray();

        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            int t = i % documents.Length;
            Assert.Equal(expected[t], Text.Compact(Text.ParseSome(documents[t])));
        });
    }

    [Fact]
    public void A_missing_text_raises_the_parse_error_with_nothing_after_it()
    {
        // Joining null to the prefix adds nothing, so the message ends at the colon.
        var error = Assert.Throws<FormatException>(() => MyJson.Parse(null));

        Assert.Equal("parse err:", error.Message);
        Assert.IsType<ArgumentNullException>(error.InnerException);
    }

    [Fact]
    public void Plain_decimals_read_exactly_as_the_general_number_parser_reads_them()
    {
        // The fixed seed repeats the same 20,000 tokens on each run, so a failure can be
        // reproduced.
        var random = new Random(20240601);
        for (int i = 0; i < 20_000; i++)
        {
            string token = RandomDecimal(random);
            double expected = double.Parse(token, System.Globalization.CultureInfo.InvariantCulture);

            double actual = Text.ParseSome(token).AsDouble();

            // Comparing bits catches an error in the last binary digit and tells -0 from 0, which
            // == would not. The token is the failure message.
            Assert.True(BitConverter.DoubleToInt64Bits(expected) == BitConverter.DoubleToInt64Bits(actual), token);
        }
    }

    /// <summary>
    /// Next excludes its upper bound, so there are 1 to 16 integer digits and, half the time, 1 to
    /// 16 fraction digits. Up to 32 digits exceed what a double can hold, which forces rounding,
    /// and leading zeros such as -007.5 can occur.
    /// </summary>
    private static string RandomDecimal(Random random)
    {
        var chars = new List<char>();
        if (random.Next(3) == 0)
            chars.Add('-');
        int integerDigits = random.Next(1, 17);
        for (int i = 0; i < integerDigits; i++)
            chars.Add((char)('0' + random.Next(10)));
        if (random.Next(2) == 0)
        {
            chars.Add('.');
            int fractionDigits = random.Next(1, 17);
            for (int i = 0; i < fractionDigits; i++)
                chars.Add((char)('0' + random.Next(10)));
        }
        return new string(chars.ToArray());
    }
}
