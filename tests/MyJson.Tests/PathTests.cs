/*
 * Checks how Get walks a path of member names and bracketed indexes through a parsed tree. The
 * tests separate three outcomes: a node, null when the path is readable but leads nowhere, and an
 * exception when a step cannot be read. Value nodes and containers differ on a null path, and both
 * are covered. Results are compared as compact text, or by reference where identity matters.
 */
using static MyJsonSpace.MyJson;

namespace MyJsonSpace.Tests;

public class PathTests
{
    /// <summary>
    /// Several keys look like path syntax on purpose: "a.b" holds a dot, "0" looks like an index
    /// and " a " has outer blanks. They are found only when the path quotes or brackets them.
    /// </summary>
    private const string Document =
        "{\"a\":[{\"b\":1}],\"a.b\":\"dotted\",\"0\":\"zero\",\" a \":\"spaced\",\"x y\":\"inner space\","
        + "\"data\":{\"list\":[10,11,{\"name\":\"n\"}]}}";

    /// <summary>Path, and the compact text of what it finds (null for nothing).</summary>
    public static TheoryData<string, string?> Queries => new()
    {
        { "a[0].b", "1" },
        { "a[5]", null },
        { "a[0]", "{\"b\":1}" },
        { "a[0].c", null },
        { "a[0].b.c", null },
        { "a[0]b", "1" },
        { ".a[0]", "{\"b\":1}" },
        { " . a[0] .b", "1" },
        { "[\"a.b\"]", "\"dotted\"" },
        { "\"a.b\"", "\"dotted\"" },
        { "[\"a\"][0][\"b\"]", "1" },
        { "a.b", null },
        { "[0]", "\"zero\"" },
        { "[ a ]", "\"spaced\"" },
        { "x y", "\"inner space\"" },
        { "data.list[2].name", "\"n\"" },
        { "data.list[ 1 ]", "11" },
        { "data.list.skipped[0]", "10" },
        { "data.list[-1]", null },
        { "data.list", "[10,11,{\"name\":\"n\"}]" },
        { "data.list 1", null },
        { "data.list[1", null },
        { "missing", null },
        { "missing[0].deeper", null },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void A_path_walks_members_and_elements(string path, string? expected)
    {
        // For a[0].b the member a gives the array, [0] its first object and b the number 1. An
        // array step looks for the next bracketed index and passes over text before it, so
        // data.list.skipped[0] gives 10, while a.b finds no index and gives null.
        IJsonNode? found = Text.ParseSome(Document).Get(path);

        // A null expectation means that no node was found, which differs from a found null node,
        // written as the text "null".
        Assert.Equal(expected, found is null ? null : Text.Compact(found));
    }

    [Fact]
    public void A_path_finds_the_node_itself_not_a_copy()
    {
        IJsonNode doc = Text.ParseSome("{\"a\":[{\"b\":1}]}");

        IJsonNode? b = doc.Get("a[0].b");

        // Callers may change the tree through the node they found, so Get has to return the same
        // reference as stepwise access does.
        Assert.Same(doc.GetDictItem("a").GetArrayItem(0).GetDictItem("b"), b);
    }

    [Theory]
    [InlineData("5")]
    [InlineData("\"s\"")]
    [InlineData("[1]")]
    [InlineData("{\"a\":1}")]
    public void An_empty_path_gives_the_node_itself(string json)
    {
        IJsonNode node = Text.ParseSome(json);

        Assert.Same(node, node.Get(""));
    }

    [Theory]
    [InlineData("5")]
    [InlineData("\"s\"")]
    public void Value_nodes_answer_a_missing_path_with_themselves_and_any_other_with_nothing(string json)
    {
        IJsonNode node = Text.ParseSome(json);

        Assert.Same(node, node.Get(null));
        Assert.Null(node.Get("x"));
        Assert.Null(node.Get("[0]"));
    }

    [Theory]
    [InlineData("[1]")]
    [InlineData("{\"a\":1}")]
    public void A_missing_path_is_an_error_on_containers(string json)
    {
        // Containers must read a path to choose a child, so null is refused here, while the empty
        // string still means the node itself.
        Assert.Throws<ArgumentNullException>(() => Text.ParseSome(json).Get(null));
    }

    /// <summary>
    /// An index must be a whole number that fits an int, so [1.5] and [99999999999] are errors.
    /// [-1] is readable but outside the array, and gives null instead.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "[x]")]
    [InlineData("[1,2]", "[1.5]")]
    [InlineData("[1,2]", "[]")]
    [InlineData("[1,2]", "[99999999999]")]
    [InlineData("{\"a\":1}", ".")]
    [InlineData("{\"a\":1}", " . .")]
    [InlineData("{\"a\":1}", "\"a")]
    [InlineData("{\"a\":1}", "[a")]
    [InlineData("{\"a\":1}", "[\"a]")]
    [InlineData("{\"a\":[1]}", "a[z]")]
    public void A_path_without_a_readable_step_is_an_error(string json, string path)
    {
        // The exact type is demanded, so an ArgumentNullException would fail here although it
        // derives from ArgumentException.
        var error = Assert.Throws<ArgumentException>(() => Text.ParseSome(json).Get(path));

        Assert.Contains(path, error.Message);
    }

    [Theory]
    [InlineData("[-1]", null)]
    [InlineData("items[1]", "2")]
    [InlineData("[0]", "1")]
    [InlineData("[2]", null)]
    [InlineData("1", null)]
    public void Array_steps_read_the_first_bracketed_index(string path, string? expected)
    {
        IJsonNode? found = Text.ParseSome("[1,2]").Get(path);

        Assert.Equal(expected, found is null ? null : Text.Compact(found));
    }

    [Fact]
    public void A_long_path_on_a_deep_tree_needs_no_stack()
    {
        // Chain makes 200,000 nested arrays and the path has as many [0] steps: all but the last
        // reach the innermost array, and the last one takes the leaf. A walk that recursed per
        // step would risk overflowing the stack, which ends the test process.
        const int levels = 200_000;
        JsonNode_Array root = Trees.Chain(levels, out JsonNode_Array innermost);
        innermost.AddArrayValue("leaf");

        IJsonNode? found = root.Get(string.Concat(Enumerable.Repeat("[0]", levels)));

        Assert.Equal("leaf", found?.AsString());
    }
}
