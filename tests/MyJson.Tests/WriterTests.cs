/*
 * Fixes the exact output of the four writers: compact and indented, each as JSON and as PHP
 * arrays. The tests compare whole strings, so a moved line break or blank fails them. Besides
 * layout they cover escaping, appending to a given StringBuilder, null entries and refused
 * arguments. The nested Fixed node shows what a container passes to a child of a type it does not
 * know.
 */
using System.Text;
using static MyJsonSpace.MyJson;

namespace MyJsonSpace.Tests;

public class WriterTests
{
    /// <summary>
    /// Builds the tree through the setters and not the parser, so a fault in reading cannot hide
    /// one in writing.
    /// </summary>
    private static IJsonNode Example()
    {
        var b = new JsonNode_Array();
        b.AddArrayValue(true);
        b.AddArrayValue("x");
        var obj = new JsonNode_Object();
        obj.SetDictValue("a", 1);
        obj.SetDictValue("b", b);
        return obj;
    }

    [Fact]
    public void The_example_in_all_four_forms()
    {
        IJsonNode example = Example();

        Assert.Equal("{\"a\":1,\"b\":[true,\"x\"]}", Text.Compact(example));
        Assert.Equal("{\"a\":1,\"b\":[true,\"x\"]}", example.ToString());
        Assert.Equal("Array(\"a\"=>1,\"b\"=>Array(true,\"x\"))", Text.Php(example));
        // A container writes its members and its closing bracket at its own indentation, and hands
        // its children four more. The outer object has 0, so "b" starts at the margin; the array
        // has 4, so its elements and its ] both stand at 4.
        Assert.Equal(
            string.Join('\n', "{", "\"a\":1,", "\"b\":[", "    true,", "    \"x\"", "    ]", "}"),
            Text.Indented(example));
        Assert.Equal(
            string.Join('\n', "Array(", "\"a\"=>1,", "\"b\"=>Array(", "    true,", "    \"x\"", "    )", ")"),
            Text.IndentedPhp(example));
    }

    [Fact]
    public void Indentation_starts_where_the_caller_says()
    {
        IJsonNode example = Example();

        // The starting indentation shifts every line but the first: members stand at 2 and the
        // nested array at 2 + 4 = 6. The opening brace gets no blanks, since the caller may
        // already have written a key before it.
        Assert.Equal(
            string.Join('\n', "{", "  \"a\":1,", "  \"b\":[", "      true,", "      \"x\"", "      ]", "  }"),
            Text.Indented(example, 2));
    }

    /// <summary>
    /// An empty container still takes two lines. In [[]] the inner array opens at the margin,
    /// because the outer one has 0, but closes at its own indentation of 4.
    /// </summary>
    [Theory]
    [InlineData("{}", 4, "{\n    }", "Array(\n    )")]
    [InlineData("[]", 0, "[\n]", "Array(\n)")]
    [InlineData("[]", 2, "[\n  ]", "Array(\n  )")]
    [InlineData("[[]]", 0, "[\n[\n    ]\n]", "Array(\nArray(\n    )\n)")]
    public void Empty_containers_written_indented(string json, int spacesub, string indented, string indentedPhp)
    {
        IJsonNode node = Text.ParseSome(json);

        Assert.Equal(indented, Text.Indented(node, spacesub));
        Assert.Equal(indentedPhp, Text.IndentedPhp(node, spacesub));
    }

    /// <summary>
    /// Line breaks, tabs and control characters go out raw, because the reader takes the character
    /// after a backslash literally and would turn \n into n.
    /// </summary>
    [Theory]
    [InlineData("a\"b", "\"a\\\"b\"")]
    [InlineData("a\\b", "\"a\\\\b\"")]
    [InlineData("\\\"", "\"\\\\\\\"\"")]
    [InlineData("line\nbreak\ttab\u0001", "\"line\nbreak\ttab\u0001\"")]
    [InlineData("中文", "\"中文\"")]
    [InlineData("", "\"\"")]
    public void Texts_escape_only_backslashes_and_quotes(string value, string expected)
    {
        var node = new JsonNode_ValueString(value);

        Assert.Equal(expected, Text.Compact(node));
        Assert.Equal(expected, Text.Php(node));
        Assert.Equal(expected, Text.Indented(node, 4));
        Assert.Equal(expected, Text.IndentedPhp(node, 4));
        // ToString on a text node gives the bare value without quotes or escapes, unlike the
        // writers above it.
        Assert.Equal(value, node.ToString());
        Assert.Equal(value, Text.ParseSome(expected).AsString());
    }

    [Fact]
    public void The_string_example_is_six_characters()
    {
        // Three characters, one backslash before the inner quote and two outer quotes make 6.
        Assert.Equal(6, Text.Compact(new JsonNode_ValueString("a\"b")).Length);
    }

    [Fact]
    public void Keys_are_written_unescaped()
    {
        var obj = new JsonNode_Object();
        obj.SetDictValue("k\"q\\", 1);

        // Escaping applies to values only. The key k"q\ gains its two outer quotes and nothing
        // else, which matches a reader that gives the backslash no meaning in keys.
        Assert.Equal("{\"k\"q\\\":1}", Text.Compact(obj));
        Assert.Equal("Array(\"k\"q\\\"=>1)", Text.Php(obj));
    }

    [Fact]
    public void Writers_append_to_the_callers_builder()
    {
        // The builder already holds text, so a writer that cleared it or wrote at its start would
        // lose or displace x=.
        var sb = new StringBuilder("x=");

        Text.ParseSome("[1,{\"a\":null}]").ConvertToString(sb);
        sb.Append(';');
        new JsonNode_ValueNumber(false).ConvertToStringPhp(sb);

        Assert.Equal("x=[1,{\"a\":null}];false", sb.ToString());
    }

    [Fact]
    public void A_hole_left_through_the_views_writes_as_null()
    {
        var array = new JsonNode_Array();
        // AsList and asDict give access to the node's own storage, so a null can be put in without
        // passing the setters, and the writers have to expect it.
        array.AsList().Add(null!);
        var obj = new JsonNode_Object();
        obj.asDict()["a"] = null!;

        Assert.Equal("[null]", Text.Compact(array));
        Assert.Equal("{\"a\":null}", Text.Compact(obj));
    }

    [Fact]
    public void Negative_indentation_and_a_missing_builder_are_refused()
    {
        IJsonNode array = Text.ParseSome("[1]");

        // An indentation of 0 is the smallest allowed; a negative one is refused, not treated as
        // 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => array.ConvertToStringWithFormat(new StringBuilder(), -1));
        Assert.Throws<ArgumentNullException>(() => array.ConvertToString(null!));
        Assert.Throws<ArgumentNullException>(() => new JsonNode_ValueString("x").ConvertToString(null!));
    }

    [Fact]
    public void A_node_type_of_the_callers_own_writes_itself()
    {
        // The containers must call the child's own writer and cannot handle just the built-in
        // classes. The child receives 4, from 0 + 4, and writes no leading blanks, so its line
        // starts at the margin.
        var array = new JsonNode_Array { new Fixed() };

        Assert.Equal("[fixed:compact]", Text.Compact(array));
        Assert.Equal("[\nfixed:indented 4\n]", Text.Indented(array));
        Assert.Equal("Array(fixed:php)", Text.Php(array));
        Assert.Equal("Array(\nfixed:indented php 4\n)", Text.IndentedPhp(array));
    }

    /// <summary>
    /// Each writer leaves a different mark, so the output shows which one the container called and
    /// with what indentation.
    /// </summary>
    private sealed class Fixed : IJsonNode
    {
        public jsontype type => jsontype.Value_String;

        public void ConvertToString(StringBuilder sb) => sb.Append("fixed:compact");

        public void ConvertToStringPhp(StringBuilder sb) => sb.Append("fixed:php");

        public void ConvertToStringWithFormat(StringBuilder sb, int spacesub) =>
            sb.Append("fixed:indented ").Append(spacesub);

        public void ConvertToStringPhpWithFormat(StringBuilder sb, int spacesub) =>
            sb.Append("fixed:indented php ").Append(spacesub);

        /// <summary>
        /// The node is only ever written, so reading into it is an error that would show at once.
        /// </summary>
        public void Scan(ScanObj scan) => throw new NotSupportedException();

        public IJsonNode? Get(string? path) => this;

        public bool IsNull() => false;
    }
}
