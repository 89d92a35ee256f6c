using static MyJsonSpace.MyJson;

namespace MyJsonSpace.Tests;

/// <summary>
/// Arrays and objects with many children, inside each other: the reader keeps the children of open containers
/// aside until each container ends, in storage that grows and is reused from one text to the next.
/// </summary>
public class ManyChildrenTests
{
    private static string Numbers(int count, int from = 0) =>
        "[" + string.Join(",", Enumerable.Range(from, count)) + "]";

    private static string Members(int count, string prefix) =>
        "{" + string.Join(",", Enumerable.Range(0, count).Select(i => $"\"{prefix}{i}\":{i}")) + "}";

    [Theory]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(257)]
    [InlineData(513)]
    [InlineData(3000)]
    public void Many_children_at_every_level_read_in_order(int count)
    {
        string json = "{\"head\":" + Numbers(count)
            + ",\"nested\":[" + Numbers(count, 1) + "," + Members(count, "m") + "," + Numbers(3) + "]"
            + ",\"map\":" + Members(count, "k")
            + ",\"tail\":" + Numbers(count, 2) + "}";

        Assert.Equal(json, Text.Compact(Text.ParseSome(json)));
    }

    [Theory]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("nul")]
    [InlineData("\"\\")]
    public void A_failure_with_many_children_waiting_leaves_nothing_behind(string fault)
    {
        string failing = "[" + Numbers(700) + "," + "{\"x\":" + Members(400, "w").TrimEnd('}') + ",\"y\":[" + Numbers(300)
            + "," + fault;
        Assert.Throws<FormatException>(() => MyJson.Parse(failing));

        string next = "{\"only\":" + Members(2, "o") + ",\"list\":" + Numbers(2) + "}";
        Assert.Equal(next, Text.Compact(Text.ParseSome(next)));
    }

    [Fact]
    public void An_array_that_fails_keeps_what_it_read_before()
    {
        var array = new JsonNode_Array();

        Assert.Throws<FormatException>(() => array.Scan(new ScanObj { json = Numbers(300).TrimEnd(']') + ",[7,nul]]" }));

        Assert.Equal(Numbers(300), Text.Compact(array));
    }
}
