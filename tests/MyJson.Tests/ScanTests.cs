/*
 * Tests the layer below Parse, where a ScanObj carries the text and a cursor named seed. ScanFirst
 * picks a node from one character, and the node's Scan then fills itself and moves the cursor to
 * where the enclosing value goes on. Nested reading depends on that final position, so it is
 * checked for each kind of value.
 */
using static MyJsonSpace.MyJson;

namespace MyJsonSpace.Tests;

public class ScanTests
{
    [Theory]
    [InlineData('\t', null)]
    [InlineData('\n', null)]
    [InlineData('\r', null)]
    [InlineData(' ', null)]
    [InlineData('"', jsontype.Value_String)]
    [InlineData('[', jsontype.Array)]
    [InlineData('{', jsontype.Object)]
    [InlineData('t', jsontype.Value_Number)]
    [InlineData('-', jsontype.Value_Number)]
    [InlineData('7', jsontype.Value_Number)]
    [InlineData(']', jsontype.Value_Number)]
    [InlineData(':', jsontype.Value_Number)]
    public void The_first_character_decides_the_kind(char first, jsontype? expected)
    {
        // A blank gives no node. Any character that opens neither a string, an array nor an object
        // counts as a number, even ] or :, and the fault appears only when the token is read.
        Assert.Equal(expected, ScanFirst(first)?.type);
    }

    /// <summary>Text, where the value starts, its kind, and where the enclosing scanner goes on.</summary>
    public static TheoryData<string, int, char, int> Cursors => new()
    {
        { "[12,3]", 1, '1', 3 },
        { "[12]", 1, '1', 3 },
        { "12 ", 0, '1', 2 },
        { "12", 0, '1', 2 },
        { "x\"ab\"y", 1, '"', 5 },
        { "\"ab", 0, '"', 3 },
        { "[[1],2]", 1, '[', 4 },
        { "[1", 0, '[', 2 },
        { "{\"a\":{\"b\":1}}", 5, '{', 12 },
        { "{\"a}b\":1}", 0, '{', 4 },
    };

    [Theory]
    [MemberData(nameof(Cursors))]
    public void A_node_leaves_the_cursor_where_the_enclosing_value_goes_on(string json, int seed, char first, int after)
    {
        // Guards the row itself: the character given to ScanFirst must be the one under the
        // cursor.
        Assert.Equal(first, json[seed]);
        IJsonNode node = ScanFirst(first)!;
        var scan = new ScanObj { json = json, seed = seed };

        node.Scan(scan);

        // A number stops on its delimiter, so in [12,3] the cursor goes from 1 to 3, the comma.
        // Strings and containers step past their closing character: x"ab"y goes from 1 to 5, the
        // y.
        Assert.Equal(after, scan.seed);
    }

    [Fact]
    public void Scan_reads_the_first_value_of_the_whole_text()
    {
        // The starting seed of 9 lies inside the object, yet the whole value is read, so the
        // static Scan begins at the start of the text. The object spans 3 to 11, which leaves the
        // cursor at 12.
        var scan = new ScanObj { json = " \n {\"a\":[1]} [2]", seed = 9 };

        IJsonNode? node = MyJson.Scan(scan);

        Assert.Equal("{\"a\":[1]}", Text.Compact(node!));
        Assert.Equal(12, scan.seed);
    }

    /// <summary>
    /// A valid seed runs from 0 to length - 1, so 3 is refused for a text of three characters and
    /// an empty text has no valid seed.
    /// </summary>
    [Theory]
    [InlineData("[1]", -1)]
    [InlineData("[1]", 3)]
    [InlineData("", 0)]
    public void A_cursor_outside_its_text_is_refused(string json, int seed)
    {
        var scan = new ScanObj { json = json, seed = seed };

        Assert.Throws<ArgumentOutOfRangeException>(() => new JsonNode_Array().Scan(scan));
    }

    [Fact]
    public void Scanning_into_an_object_that_holds_the_key_is_the_duplicate_error()
    {
        var obj = new JsonNode_Object { ["a"] = new JsonNode_ValueNumber(1) };

        // Scan adds to the members already present, so a key set beforehand clashes just like one
        // repeated in the text.
        Assert.Throws<FormatException>(() => obj.Scan(new ScanObj { json = "{\"a\":2}" }));
    }
}
