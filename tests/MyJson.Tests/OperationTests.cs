/*
 * Checks which node operations each kind of JSON node supports, and how arrays and objects behave
 * when changed through them. Three tables keyed by operation name or node kind drive the first two
 * tests: Operations holds the calls, Supported lists the names that belong to a kind, and Samples
 * gives a text to parse for it. What Supported leaves out must throw NotImplementedException and
 * leave the node as it was. The remaining tests work on nodes directly and mostly compare their
 * compact text after the changes.
 */
using static MyJsonSpace.MyJson;

namespace MyJsonSpace.Tests;

public class OperationTests
{
    /// <summary>
    /// The arguments fit the samples: index 0 and key "a" exist there, so a supported call does not
    /// fail for want of an item. The key is also the name used in Supported and shown in test
    /// results.
    /// </summary>
    private static readonly Dictionary<string, Action<IJsonNode>> Operations = new()
    {
        ["GetArrayItem"] = n => n.GetArrayItem(0),
        ["GetDictItem"] = n => n.GetDictItem("a"),
        ["AddArrayValue(node)"] = n => n.AddArrayValue((IJsonNode)new JsonNode_ValueNumber(1)),
        ["AddArrayValue(double)"] = n => n.AddArrayValue(1.0),
        ["AddArrayValue(bool)"] = n => n.AddArrayValue(true),
        ["AddArrayValue(string)"] = n => n.AddArrayValue("x"),
        ["SetArrayValue(node)"] = n => n.SetArrayValue(0, (IJsonNode)new JsonNode_ValueNumber(1)),
        ["SetArrayValue(double)"] = n => n.SetArrayValue(0, 1.0),
        ["SetArrayValue(bool)"] = n => n.SetArrayValue(0, true),
        ["SetArrayValue(string)"] = n => n.SetArrayValue(0, "x"),
        ["SetDictValue(node)"] = n => n.SetDictValue("a", (IJsonNode)new JsonNode_ValueNumber(1)),
        ["SetDictValue(double)"] = n => n.SetDictValue("a", 1.0),
        ["SetDictValue(bool)"] = n => n.SetDictValue("a", true),
        ["SetDictValue(string)"] = n => n.SetDictValue("a", "x"),
        ["SetValue(double)"] = n => n.SetValue(1.0),
        ["SetValue(string)"] = n => n.SetValue("x"),
        ["SetValue(bool)"] = n => n.SetValue(true),
        ["AsDouble"] = n => n.AsDouble(),
        ["AsInt"] = n => n.AsInt(),
        ["AsUlong"] = n => n.AsUlong(),
        ["AsBool"] = n => n.AsBool(),
        ["AsString"] = n => n.AsString(),
        ["AsList"] = n => n.AsList(),
        ["asDict"] = n => n.asDict(),
        ["HaveDictItem"] = n => n.HaveDictItem("a"),
        ["GetListCount"] = n => n.GetListCount(),
    };

    /// <summary>
    /// Names must match the keys of Operations exactly. A name that does not match leaves the real
    /// operation among the unsupported ones, and the test that expects NotImplementedException then
    /// fails for it. Each of the 26 operations is listed under one kind.
    /// </summary>
    private static readonly Dictionary<jsontype, string[]> Supported = new()
    {
        [jsontype.Value_Number] = ["SetValue(double)", "SetValue(bool)", "AsDouble", "AsInt", "AsUlong", "AsBool"],
        [jsontype.Value_String] = ["SetValue(string)", "AsString"],
        [jsontype.Array] =
        [
            "GetArrayItem", "AddArrayValue(node)", "AddArrayValue(double)", "AddArrayValue(bool)",
            "AddArrayValue(string)", "SetArrayValue(node)", "SetArrayValue(double)", "SetArrayValue(bool)",
            "SetArrayValue(string)", "AsList", "GetListCount",
        ],
        [jsontype.Object] =
        [
            "GetDictItem", "SetDictValue(node)", "SetDictValue(double)", "SetDictValue(bool)",
            "SetDictValue(string)", "asDict", "HaveDictItem",
        ],
    };

    /// <summary>
    /// Written in compact form, because the text is compared directly with the node's compact
    /// output after a refused operation.
    /// </summary>
    private static readonly Dictionary<jsontype, string> Samples = new()
    {
        [jsontype.Value_Number] = "5",
        [jsontype.Value_String] = "\"s\"",
        [jsontype.Array] = "[1]",
        [jsontype.Object] = "{\"a\":1}",
    };

    /// <summary>
    /// Every operation is paired with each kind that does not list it: 20 for numbers, 24 for
    /// strings, 15 for arrays and 19 for objects, 78 cases in all. A new entry in Operations counts
    /// as foreign to all kinds until Supported names it.
    /// </summary>
    public static TheoryData<jsontype, string> UnsupportedOperations()
    {
        var data = new TheoryData<jsontype, string>();
        foreach ((jsontype kind, string[] supported) in Supported)
        {
            foreach (string operation in Operations.Keys.Except(supported))
                data.Add(kind, operation);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UnsupportedOperations))]
    public void An_operation_foreign_to_the_kind_is_not_implemented_and_changes_nothing(jsontype kind, string operation)
    {
        IJsonNode node = Text.ParseSome(Samples[kind]);
        Assert.Equal(kind, node.type);

        var error = Assert.Throws<NotImplementedException>(() => Operations[operation](node));

        // The message has to name the kind, so that a caller can tell which node refused.
        Assert.Contains(kind.ToString(), error.Message);
        // Guards against an operation that changes the node before it throws.
        Assert.Equal(Samples[kind], Text.Compact(node));
    }

    [Fact]
    public void Every_supported_operation_is_implemented_on_its_kind()
    {
        foreach ((jsontype kind, string[] supported) in Supported)
        {
            // The sample is parsed anew for each operation, so a change made by one cannot affect
            // the next.
            foreach (string operation in supported)
            {
                // AsBool on a plain number has its own error; being implemented is what counts here.
                Exception? error = Record.Exception(() => Operations[operation](Text.ParseSome(Samples[kind])));
                Assert.False(error is NotImplementedException, $"{operation} on {kind}: {error?.Message}");
            }
        }
    }

    [Fact]
    public void Arrays_grow_and_change_through_their_operations()
    {
        IJsonNode array = new JsonNode_Array();
        var shared = new JsonNode_ValueString("shared");

        array.AddArrayValue(1.5);
        array.AddArrayValue(true);
        array.AddArrayValue("x");
        array.AddArrayValue(shared);
        // Each slot is overwritten with another kind or value than it held: 1.5 by false, true by
        // 7, "x" by "y", and the string node by an empty array.
        array.SetArrayValue(0, false);
        array.SetArrayValue(1, 7);
        array.SetArrayValue(2, "y");
        array.SetArrayValue(3, new JsonNode_Array());

        Assert.Equal("[false,7,\"y\",[]]", Text.Compact(array));
        // Booleans are number nodes marked by isBool. Slot 1 held true before, so the check after
        // this one shows that the mark does not outlast the replacement by 7.
        Assert.True(((JsonNode_ValueNumber)array.GetArrayItem(0)).isBool);
        Assert.False(((JsonNode_ValueNumber)array.GetArrayItem(1)).isBool);
        Assert.Equal(4, array.GetListCount());
    }

    /// <summary>
    /// -1 lies before the first item, and 2 equals the count, the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void An_index_outside_the_array_is_an_index_error(int index)
    {
        IJsonNode array = Text.ParseSome("[1,2]");

        Assert.Throws<ArgumentOutOfRangeException>(() => array.GetArrayItem(index));
        // Setting at the count is an error and does not append; AddArrayValue is the way to grow
        // an array.
        Assert.Throws<ArgumentOutOfRangeException>(() => array.SetArrayValue(index, 1.0));
        Assert.Throws<ArgumentOutOfRangeException>(() => array.SetArrayValue(index, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => array.SetArrayValue(index, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => array.SetArrayValue(index, new JsonNode_Array()));
        Assert.Equal("[1,2]", Text.Compact(array));
    }

    [Fact]
    public void AsList_and_asDict_are_live_views()
    {
        IJsonNode array = Text.ParseSome("[1]");
        IJsonNode obj = Text.ParseSome("{\"a\":1}");

        // The change goes through the returned collection only, and the node must show it, so
        // neither call may hand out a copy.
        array.AsList().Add(new JsonNode_ValueNumber(2));
        obj.asDict()["b"] = new JsonNode_ValueNumber(2);

        Assert.Equal(2, array.GetListCount());
        Assert.Equal("[1,2]", Text.Compact(array));
        Assert.True(obj.HaveDictItem("b"));
        Assert.Equal("{\"a\":1,\"b\":2}", Text.Compact(obj));
    }

    [Fact]
    public void SetDictValue_replaces_a_member_in_its_place_and_appends_a_new_one()
    {
        IJsonNode obj = Text.ParseSome("{\"a\":1,\"b\":2,\"c\":3}");

        // The members are set out of order on purpose: b, a and c keep their places whatever the
        // order of the calls, and only d, which is new, goes to the end.
        obj.SetDictValue("b", "x");
        obj.SetDictValue("d", true);
        obj.SetDictValue("a", 9.5);
        obj.SetDictValue("c", new JsonNode_Array());

        Assert.Equal("{\"a\":9.5,\"b\":\"x\",\"c\":[],\"d\":true}", Text.Compact(obj));
        Assert.True(((JsonNode_ValueNumber)obj.GetDictItem("d")).isBool);
    }

    [Fact]
    public void Removing_a_member_keeps_the_order_of_the_others()
    {
        IJsonNode obj = Text.ParseSome("{\"a\":1,\"b\":2,\"c\":3}");

        obj.asDict().Remove("a");
        // Once removed, "a" has lost its place, so setting it again appends it after c.
        obj.SetDictValue("a", 4);

        Assert.Equal("{\"b\":2,\"c\":3,\"a\":4}", Text.Compact(obj));
    }

    [Fact]
    public void A_missing_key_is_a_key_error()
    {
        IJsonNode obj = Text.ParseSome("{\"a\":1}");

        Assert.Throws<KeyNotFoundException>(() => obj.GetDictItem("b"));
        // HaveDictItem answers for a missing key without throwing, so it can be asked before
        // GetDictItem.
        Assert.False(obj.HaveDictItem("b"));
        Assert.True(obj.HaveDictItem("a"));
    }

    [Fact]
    public void One_node_may_sit_in_two_containers()
    {
        var shared = new JsonNode_ValueNumber(1);
        var obj = new JsonNode_Object();
        var array = new JsonNode_Array { shared };
        obj.SetDictValue("x", (IJsonNode)shared);

        // Both containers refer to the same node and not to a copy, so a single SetValue shows in
        // each of them.
        shared.SetValue(2);

        Assert.Equal("{\"x\":2}", Text.Compact(obj));
        Assert.Equal("[2]", Text.Compact(array));
    }
}
