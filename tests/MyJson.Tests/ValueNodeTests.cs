/*
 * Covers the two value nodes: JsonNode_ValueNumber, which holds numbers, booleans and null, and
 * JsonNode_ValueString. The tests fix what each As method returns or throws for each kind, how
 * SetValue changes the kind, which nodes count as null, and how numbers are written. Number nodes
 * keep their kind in the isBool and isNull flags beside value, so a change to one of these has to
 * keep the others in step.
 */
using System.Globalization;
using static MyJsonSpace.MyJson;

namespace MyJsonSpace.Tests;

public class ValueNodeTests
{
    /// <summary>
    /// The exact message of the InvalidCastException for a conversion that does not fit the node's
    /// kind; changing its text breaks callers that compare it.
    /// </summary>
    private const string ValueTypeDiffers = "Value type 不同";

    /// <summary>
    /// The integers depend on the kind alone: true, false and null all give -1 and 1. A null asBool
    /// means that AsBool has to throw.
    /// </summary>
    [Theory]
    [InlineData("true", -1, 1UL, true)]
    [InlineData("false", -1, 1UL, false)]
    [InlineData("null", -1, 1UL, null)]
    public void Booleans_and_null_convert_to_fixed_integers(string json, int asInt, ulong asUlong, bool? asBool)
    {
        IJsonNode node = Text.ParseSome(json);

        Assert.Equal(asInt, node.AsInt());
        Assert.Equal(asUlong, node.AsUlong());
        Assert.Equal(ValueTypeDiffers, Assert.Throws<InvalidCastException>(() => node.AsDouble()).Message);
        if (asBool is bool expected)
            Assert.Equal(expected, node.AsBool());
        else
            Assert.Equal(ValueTypeDiffers, Assert.Throws<InvalidCastException>(() => node.AsBool()).Message);
    }

    /// <summary>
    /// The two integer conversions treat overflow differently. AsInt clamps, so 1e10 gives
    /// int.MaxValue. AsUlong wraps negatives around 2^64, so -3.7 truncates to -3 and gives
    /// 18446744073709551613, which is 2^64 - 3.
    /// </summary>
    [Theory]
    [InlineData(3.7, 3, 3UL)]
    [InlineData(-3.7, -3, 18446744073709551613UL)]
    [InlineData(-1, -1, ulong.MaxValue)]
    [InlineData(0, 0, 0UL)]
    [InlineData(1e10, int.MaxValue, 10_000_000_000UL)]
    [InlineData(-1e10, int.MinValue, 18446744063709551616UL)]
    [InlineData(1.8e19, int.MaxValue, 18_000_000_000_000_000_000UL)]
    public void Numbers_truncate_toward_zero(double value, int asInt, ulong asUlong)
    {
        IJsonNode node = new JsonNode_ValueNumber(value);

        Assert.Equal(value, node.AsDouble());
        Assert.Equal(asInt, node.AsInt());
        Assert.Equal(asUlong, node.AsUlong());
        Assert.Equal(ValueTypeDiffers, Assert.Throws<InvalidCastException>(() => node.AsBool()).Message);
    }

    [Theory]
    [InlineData(0.5, false)]
    [InlineData(-0.9, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void A_number_node_converts_to_a_boolean_by_truncation(double value, bool expected)
    {
        bool plain = new JsonNode_ValueNumber(value);
        // The constructor marks the node as a boolean, and the initializer then replaces its
        // value, giving a boolean node that holds something like 0.5.
        var boolean = new JsonNode_ValueNumber(true) { value = value };

        // Truncation comes before the test for zero, so -0.9 is false and -1 is true. The
        // conversion operator also accepts a plain number, for which AsBool throws.
        Assert.Equal(expected, plain);
        Assert.Equal(expected, (bool)boolean);
        Assert.Equal(expected, boolean.AsBool());
    }

    [Fact]
    public void A_missing_number_node_converts_to_false()
    {
        JsonNode_ValueNumber? missing = null;

        // Passing the variable as a bool runs the node's conversion operator on a null reference,
        // so the operator has to cope with null.
        Assert.False(missing);
    }

    [Fact]
    public void SetValue_switches_the_kind_of_a_number_node()
    {
        var node = (JsonNode_ValueNumber)Text.ParseSome("null");

        // Each SetValue overload must clear the flags of the former kind. If isNull stayed set
        // here, the node would hold true and still count as null.
        node.SetValue(true);
        Assert.Equal((true, false, 1.0), (node.isBool, node.isNull, node.value));

        node.SetValue(2.5);
        Assert.Equal((false, false, 2.5), (node.isBool, node.isNull, node.value));
        Assert.Equal(2.5, node.AsDouble());

        node.SetValue(false);
        Assert.Equal("false", node.ToString());
    }

    [Fact]
    public void Constructors_give_a_number_a_boolean_and_texts()
    {
        Assert.Equal("0", new JsonNode_ValueNumber().ToString());
        Assert.Equal("-12", new JsonNode_ValueNumber(-12).ToString());
        Assert.Equal("true", new JsonNode_ValueNumber(true).ToString());
        Assert.Equal(0.0, new JsonNode_ValueNumber(false).value);
        Assert.Equal("", new JsonNode_ValueString().AsString());
        Assert.Equal("x", new JsonNode_ValueString("x").AsString());
        // A null text becomes the empty string, so AsString gives callers a string they can use
        // directly.
        Assert.Equal("", new JsonNode_ValueString(null).AsString());
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData("null", true)]
    [InlineData(" NULL ", true)]
    [InlineData("\tNull\n", true)]
    [InlineData("nul", false)]
    [InlineData("x", false)]
    [InlineData("null x", false)]
    public void A_text_is_null_when_blank_or_the_word_null(string value, bool expected)
    {
        // The content decides, after outer whitespace is trimmed and case ignored, so a quoted
        // "null" in a document counts as null too.
        Assert.Equal(expected, new JsonNode_ValueString(value).IsNull());
    }

    [Fact]
    public void Only_null_number_nodes_and_no_containers_are_null()
    {
        Assert.True(Text.ParseSome("null").IsNull());
        Assert.False(Text.ParseSome("0").IsNull());
        // False holds the same value 0 as null, so IsNull has to go by the flag and not by the
        // number.
        Assert.False(Text.ParseSome("false").IsNull());
        Assert.False(Text.ParseSome("[]").IsNull());
        Assert.False(Text.ParseSome("{}").IsNull());
    }

    [Fact]
    public void A_text_node_changes_its_value()
    {
        var node = new JsonNode_ValueString("a");

        node.SetValue("b");
        Assert.Equal("b", node.value);

        // The field accepts null after construction, so AsString has to replace it at the time of
        // reading.
        node.value = null;
        Assert.Equal("", node.AsString());
    }

    [Theory]
    [InlineData(3, "3")]
    [InlineData(-12, "-12")]
    [InlineData(2.5, "2.5")]
    [InlineData(0.1, "0.1")]
    [InlineData(123456789012345, "123456789012345")]
    [InlineData(1e15, "1000000000000000")]
    [InlineData(1e17, "1E+17")]
    [InlineData(1e21, "1E+21")]
    [InlineData(1.5e-7, "1.5E-07")]
    [InlineData(-0.0, "-0")]
    [InlineData(double.MaxValue, "1.7976931348623157E+308")]
    [InlineData(double.NaN, "NaN")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    public void Numbers_write_their_shortest_decimal_text_in_any_culture(double value, string expected)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so a writer or reader that used the current culture would
        // turn 2.5 into 2,5 and fail.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var node = new JsonNode_ValueNumber(value);

            Assert.Equal(expected, node.ToString());
            Assert.Equal(expected, Text.Compact(node));
            // The indentation of 8 must add nothing: a value stands after its key or bracket, and
            // the container places the blanks.
            Assert.Equal(expected, Text.IndentedPhp(node, 8));
            // Assert.Equal treats NaN as equal to NaN, so that row can pass. The sign of -0 is
            // checked by the text comparison above.
            Assert.Equal(value, Text.ParseSome(expected).AsDouble());
        }
        finally
        {
            // Restores the culture even when an assertion fails, so code that runs later in the
            // same context does not inherit it.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
