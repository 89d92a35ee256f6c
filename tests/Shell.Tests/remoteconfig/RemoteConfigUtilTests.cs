/*
 * Exercises RemoteConfigUtil.ConvertDictionaryToMap, which turns a dictionary of loosely typed
 * values into a map of strings. The tests pin down the text for each kind of value, the handling
 * of order and repeated keys, and independence from the thread's culture. Each one builds a
 * source, converts it and compares the resulting map.
 */
using System.Globalization;
using RemoteConfig;

namespace Shell.Tests.remoteconfig;

public sealed class RemoteConfigUtilTests
{
    /// <summary>
    /// Byte arrays are read as UTF-8: E6 8B BC is 拼 and 41 is A. Other sequences are joined without
    /// a separator, so 1, 20, 3 gives "1203", and a null element adds nothing.
    /// </summary>
    public static TheoryData<object?, string> Conversions => new()
    {
        { "9:00", "9:00" },
        { true, "True" },
        { false, "False" },
        { 7, "7" },
        { 0.5, "0.5" },
        { 2048L, "2048" },
        { -1.5e-7, "-1.5E-07" },
        { null, "" },
        { new byte[] { 0xE6, 0x8B, 0xBC, 0x41 }, "拼A" },
        { new List<int> { 1, 20, 3 }, "1203" },
        { new object?[] { 0.5, null, true }, "0.5True" },
        { 'x', "x" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Each_value_becomes_its_invariant_text(object? value, string expected)
    {
        var map = RemoteConfigUtil.ConvertDictionaryToMap(new Dictionary<string, object> { ["k"] = value! });
        Assert.Equal(expected, map["k"]);
    }

    [Fact]
    public void Entries_keep_their_order_and_a_later_equal_key_wins()
    {
        var source = new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase) { ["b"] = 1, ["a"] = 2, ["c"] = 3 };
        Assert.Equal(["b", "a", "c"], RemoteConfigUtil.ConvertDictionaryToMap(source).Keys);

        // An ordinary dictionary cannot hold "k" twice, so PairList supplies the repeat; the value
        // 3 must replace 1.
        var pairs = new List<KeyValuePair<string, object>> { new("k", 1), new("j", 2), new("k", 3) };
        var map = RemoteConfigUtil.ConvertDictionaryToMap(new PairList(pairs));
        Assert.Equal(new Dictionary<string, string> { ["k"] = "3", ["j"] = "2" }, map);
    }

    [Fact]
    public void The_current_culture_does_not_change_the_texts()
    {
        var culture = CultureInfo.CurrentCulture;
        // French writes a decimal comma, so a culture-sensitive conversion would give "1234,5".
        // The array checks that elements follow the same rule.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            var map = RemoteConfigUtil.ConvertDictionaryToMap(new Dictionary<string, object> { ["d"] = 1234.5, ["l"] = new[] { 0.25 } });
            Assert.Equal(("1234.5", "0.25"), (map["d"], map["l"]));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>A read-only map that enumerates its pairs as given, repeated keys included.</summary>
    private sealed class PairList(List<KeyValuePair<string, object>> pairs) : Dictionary<string, object>, IDictionary<string, object>
    {
        /// <summary>
        /// Naming IDictionary again on the class makes this enumerator replace the inherited one
        /// for interface callers. The base dictionary itself stays empty, so its Count and lookups
        /// know nothing of the pairs.
        /// </summary>
        IEnumerator<KeyValuePair<string, object>> IEnumerable<KeyValuePair<string, object>>.GetEnumerator() => pairs.GetEnumerator();
    }
}
