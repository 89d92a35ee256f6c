/*
 * Pins SimpleJsonParser, which searches the text for a quoted field name and colon instead of
 * parsing the structure. The event type reader turns the extracted text into an integer and gives
 * -1 when the field is absent.
 */
namespace Shell.Tests.json;

public class SimpleJsonParserTests
{
    /// <summary>
    /// Letter case is ignored, but a blank before the colon prevents a match. The first match wins
    /// at any depth, so the nested "a" gives 3. An escaped quote ends the text early, and a value
    /// without an end gives empty text.
    /// </summary>
    [Theory]
    [InlineData("""{"eventType":  12,"x":1}""", "eventType", "12")]
    [InlineData("""{"eventType" : 12}""", "eventType", "")]
    [InlineData("""{"eventType":12}""", "EventType", "12")]
    [InlineData("""{"name":"Ann","x":1}""", "name", "Ann")]
    [InlineData("""{"name":""}""", "name", "")]
    [InlineData("""{"name":"unterminated""", "name", "")]
    [InlineData("""{"name":"a\"b"}""", "name", "a\\")]
    [InlineData("""{"n":5""", "n", "")]
    [InlineData("""{"a":[1]}""", "a", "[1]")]
    [InlineData("{\"a\":7\n}", "a", "7")]
    [InlineData("""{"a":}""", "a", "")]
    [InlineData("""{"a":""", "a", "")]
    [InlineData("""{"a":   """, "a", "")]
    [InlineData("""{"outer":{"a":3},"a":4}""", "a", "3")]
    [InlineData("""{"x":1}""", "missing", "")]
    public void ExtractFieldFromJson_reads_the_raw_value_after_the_pattern(string json, string field, string expected) =>
        Assert.Equal(expected, SimpleJsonParser.ExtractFieldFromJson(json, field));

    [Theory]
    [InlineData("""{"x":1}""", -1)]
    [InlineData("""{"eventType":7}""", 7)]
    [InlineData("""{"eventType":-3,"y":2}""", -3)]
    public void ExtractEventTypeFromJson_gives_the_integer_or_minus_one(string json, int expected) =>
        Assert.Equal(expected, SimpleJsonParser.ExtractEventTypeFromJson(json));

    /// <summary>
    /// Only an absent field gives -1; a present word fails in the integer parse.
    /// </summary>
    [Fact]
    public void ExtractEventTypeFromJson_raises_a_format_error_for_a_word() =>
        Assert.Throws<FormatException>(() => SimpleJsonParser.ExtractEventTypeFromJson("""{"eventType":"seven"}"""));
}
