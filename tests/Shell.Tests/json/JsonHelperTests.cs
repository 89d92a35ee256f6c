/*
 * Fixes the JSON text JsonHelper writes and what it accepts when reading. Two families of readers
 * are compared: the string forms turn a failure into a default value plus one error line in the
 * host's log, while the byte forms let the exception reach the caller and log nothing. Both must
 * refuse content after the record and allow white space around it. Small private classes at the
 * end supply members whose initial values make order, nulls and skipped members visible in the
 * results.
 */
using System.Text;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Newtonsoft.Json;

namespace Shell.Tests.json;

[Collection(ProcessWide.Name)]
public sealed class JsonHelperTests : IDisposable
{
    private readonly ShellTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Fields_come_before_properties_and_own_members_before_inherited_ones()
    {
        // The order is own fields, inherited fields, own properties, inherited properties, and
        // non-ASCII text is written unescaped.
        var json = JsonHelper.SerializeObject(new Derived());
        Assert.Equal("""{"DerivedField":2,"zField":"中文","BaseField":1,"DerivedProp":4,"BaseProp":3}""", json);
    }

    [Fact]
    public void Indented_layout_uses_two_spaces_per_level()
    {
        var json = JsonHelper.SerializeObject(new Base(), Formatting.Indented);
        // Line endings are normalised because the writer's line break may differ between
        // platforms; the indentation is still compared exactly.
        Assert.Equal("{\n  \"BaseField\": 1,\n  \"BaseProp\": 3\n}", json.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Values_are_written_as_the_records_give_them()
    {
        var json = JsonHelper.SerializeObject(new Values
        {
            Kind = EServerType.release,
            Big = ulong.MaxValue,
            Missing = null,
            Text = "a\"b\\c\n\u0001é",
            Map = new() { ["k"] = "v" },
            List = [1, 2],
        });
        Assert.Equal(
            """{"Kind":3,"Big":18446744073709551615,"Missing":null,"Text":"a\"b\\c\n\u0001é","Map":{"k":"v"},"List":[1,2],"Flag":false,"Count":0}""",
            json);
    }

    [Fact]
    public void Process_wide_serialiser_defaults_set_by_game_code_do_not_change_the_shells_formats()
    {
        // Taken before the defaults change, so it is the reference for the comparison below. Text,
        // Map and List are null here: ignoring nulls would drop them, and the enum converter would
        // write a name for Kind.
        var expected = JsonHelper.SerializeObject(new Values { Kind = EServerType.release });
        // The defaults are static state shared with all code in the process, so they are put back
        // in the finally block even when an assertion fails.
        var previous = JsonConvert.DefaultSettings;
        JsonConvert.DefaultSettings = () => new JsonSerializerSettings
        {
            Converters = { new Newtonsoft.Json.Converters.StringEnumConverter() },
            NullValueHandling = NullValueHandling.Ignore,
            MissingMemberHandling = MissingMemberHandling.Error,
        };
        try
        {
            Assert.Equal(expected, JsonHelper.SerializeObject(new Values { Kind = EServerType.release }));
            // An unknown member is still ignored, although the process-wide setting would make it
            // an error.
            Assert.Equal(EServerType.local, JsonHelper.DeserializeObject<Values>("""{"Kind":1,"unknown":0}""")!.Kind);
            Assert.Null(JsonHelper.DeserializeObject<Values>("""{"Kind":1} trailing"""));
        }
        finally
        {
            JsonConvert.DefaultSettings = previous;
        }
    }

    [Fact]
    public void Serializing_nothing_gives_an_empty_text() => Assert.Equal("", JsonHelper.SerializeObject(null));

    [Fact]
    public void Reading_matches_names_in_any_letter_case_and_converts_scalars()
    {
        // A number read into text keeps its spelling, 12.50 and not 12.5, and a quoted 42 becomes
        // an integer. The explicit null replaces the initial "x" of Missing, and the unknown
        // object is skipped whole.
        var values = JsonHelper.DeserializeObject<Values>(
            """{"kind":"awstest","TEXT":12.50,"count":"42","flag":true,"Missing":null,"extra":{"x":1}}""")!;
        Assert.Equal(EServerType.awstest, values.Kind);
        Assert.Equal("12.50", values.Text);
        Assert.Equal(42, values.Count);
        Assert.True(values.Flag);
        Assert.Null(values.Missing);
    }

    [Fact]
    public void A_boolean_read_into_text_keeps_its_json_spelling()
    {
        var values = JsonHelper.DeserializeObject<Values>("""{"Text":true}""")!;
        // .NET itself spells a true value "True", so a plain ToString would fail here.
        Assert.Equal("true", values.Text);
    }

    [Fact]
    public void Null_for_a_number_is_a_read_error_unless_the_member_skips_nulls()
    {
        // One bad member costs the whole record: the result is null and not a Values with Count 0.
        // With nulls ignored on the member, its initial -1 survives instead.
        Assert.Null(JsonHelper.DeserializeObject<Values>("""{"Count":null}"""));
        Assert.Single(_host.Log.Messages(LogSeverity.Error));
        var skipping = JsonHelper.DeserializeObject<SkipsNull>("""{"status":null}""")!;
        Assert.Equal(-1, skipping.status);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_text_gives_the_default_without_a_log_line(string? content)
    {
        Assert.Null(JsonHelper.DeserializeObject<Values>(content));
        // A value type has no null, so empty text cannot be told from a real 0 here.
        Assert.Equal(0, JsonHelper.DeserializeObject<int>(content));
        Assert.Null(JsonHelper.DeserializeObject(content, typeof(Values)));
        Assert.Empty(_host.Log.Entries);
    }

    [Fact]
    public void Unreadable_text_logs_one_error_line_naming_content_and_type()
    {
        Assert.Null(JsonHelper.DeserializeObject<Values>("{oops"));
        var line = Assert.Single(_host.Log.Messages(LogSeverity.Error));
        // The line begins with the exception's full type name and ends with the raw content and
        // the runtime type name, where "+" marks a nested class.
        Assert.StartsWith("DeserializeObject error,Exception = Newtonsoft.Json.", line);
        Assert.EndsWith(", content = {oops,type = Shell.Tests.json.JsonHelperTests+Values", line);
    }

    [Fact]
    public void Byte_readers_skip_a_byte_order_mark()
    {
        var plain = Encoding.UTF8.GetBytes("""{"Text":"中"}""");
        // EF BB BF is the UTF-8 byte order mark; left in place, it would stand before the opening
        // brace.
        byte[] withBom = [0xEF, 0xBB, 0xBF, .. plain];
        Assert.Equal("中", JsonHelper.Deserialize<Values>(plain).Text);
        Assert.Equal("中", JsonHelper.Deserialize<Values>(withBom).Text);
        Assert.Equal("中", ((Values)JsonHelper.Deserialize(withBom, typeof(Values))!).Text);
    }

    [Fact]
    public void Byte_readers_let_errors_reach_the_caller()
    {
        // No byte form catches anything: broken syntax, a null array and valid JSON of the wrong
        // shape ("3" for an object) all surface as exceptions.
        Assert.ThrowsAny<JsonException>(() => JsonHelper.Deserialize<Values>("{bad"u8.ToArray()));
        Assert.Throws<ArgumentNullException>(() => JsonHelper.Deserialize<Values>(null!));
        Assert.Throws<JsonSerializationException>(() => JsonHelper.Deserialize<Values>("3"u8.ToArray()));
        Assert.Empty(_host.Log.Entries);
    }

    /// <summary>
    /// Comments and NUL characters count as content, even between white space, and so does a second
    /// valid record. The last row shows that the rule also holds for an array at the root.
    /// </summary>
    public static TheoryData<string> RecordsWithContentAfterThem => new()
    {
        "{\"ResVersion\":3}garbage",
        "{\"ResVersion\":3} }",
        "{\"ResVersion\":3}{\"ResVersion\":4}",
        "{\"ResVersion\":3}\n// a comment is content too",
        "{\"ResVersion\":3}/**/",
        "{\"ResVersion\":3}\0\0\0\0",
        "{\"ResVersion\":3} \0\u3000\n",
        "[3] 4",
    };

    [Theory]
    [MemberData(nameof(RecordsWithContentAfterThem))]
    public void Both_readers_refuse_content_after_the_record(string content)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        var type = content.StartsWith('[') ? typeof(List<int>) : typeof(ABConfig);

        Assert.Null(JsonHelper.DeserializeObject(content, type));
        var line = Assert.Single(_host.Log.Messages(LogSeverity.Error));
        Assert.StartsWith("DeserializeObject error,Exception = Newtonsoft.Json.", line);
        Assert.ThrowsAny<JsonException>(() => JsonHelper.Deserialize(bytes, type));
        // A leading byte order mark must not let the trailing content through.
        Assert.ThrowsAny<JsonException>(() => JsonHelper.Deserialize(Encoding.UTF8.Preamble.ToArray().Concat(bytes).ToArray(), type));
    }

    /// <summary>
    /// U+3000 passes as white space here; the refused row that contains it fails because of its NUL
    /// character.
    /// </summary>
    [Theory]
    [InlineData("{\"ResVersion\":3}")]
    [InlineData("{\"ResVersion\":3} \r\n\t\u3000 ")]
    [InlineData(" \r\n{\"ResVersion\":3}\n")]
    public void Both_readers_take_a_record_with_white_space_around_it(string content)
    {
        Assert.Equal(3, JsonHelper.DeserializeObject<ABConfig>(content)!.ResVersion);
        Assert.Equal(3, JsonHelper.Deserialize<ABConfig>(Encoding.UTF8.GetBytes(content)).ResVersion);
        Assert.Empty(_host.Log.Entries);
    }

    /// <summary>
    /// The numbers 1 to 4 here and in Derived differ, so the order of members can be read from the
    /// output.
    /// </summary>
    private class Base
    {
        public int BaseField = 1;

        public int BaseProp { get; set; } = 3;
    }

    private sealed class Derived : Base
    {
        public int DerivedField = 2;
        public string zField = "中文";

        public int DerivedProp { get; set; } = 4;
    }

    /// <summary>
    /// Declaration order matters, as the expected JSON follows it. Missing starts as "x" so that an
    /// explicit null read from JSON can be told from an absent member.
    /// </summary>
    private sealed class Values
    {
        public EServerType Kind;
        public ulong Big;
        public string? Missing = "x";
        public string? Text;
        public Dictionary<string, string>? Map;
        public List<int>? List;

        public bool Flag { get; set; }

        public int Count { get; set; }
    }

    private sealed class SkipsNull
    {
        [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
        public int status = -1;
    }
}
