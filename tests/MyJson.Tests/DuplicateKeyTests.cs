using static MyJsonSpace.MyJson;

namespace MyJsonSpace.Tests;

/// <summary>
/// A key twice in one object is the one parse fault of objects, found however many members the object has and
/// wherever the two stand; the members read before the second one stay in an object that was scanned into.
/// </summary>
public class DuplicateKeyTests
{
    private const int Threshold = JsonNode_Object.SearchedInTurn;

    // Longer than the reader shares, so that equal keys are different strings.
    private static readonly string LongStem = new('x', StringCache.MaxCachedLength + 8);

    private static string[] Keys(int count, string stem) => [.. Enumerable.Range(0, count).Select(i => stem + i)];

    private static string ObjectText(IEnumerable<string> keys) =>
        "{" + string.Join(",", keys.Select((key, i) => $"\"{key}\":{i}")) + "}";

    public static TheoryData<int, int, int, string> Repeats()
    {
        var data = new TheoryData<int, int, int, string>();
        foreach (int count in new[] { 2, 3, Threshold, Threshold + 1, Threshold + 2, 60, 1000 })
        {
            // (position of the first, position of the repeat) within the object's members
            var pairs = new HashSet<(int, int)> { (0, 1), (0, count - 1), (count - 2, count - 1), (count / 2 - 1, count / 2) };
            foreach ((int first, int repeat) in pairs)
            {
                data.Add(count, first, repeat, "k");
                data.Add(count, first, repeat, LongStem);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Repeats))]
    public void A_repeated_key_fails_the_parse_and_keeps_the_members_before_it(int count, int first, int repeat, string stem)
    {
        string[] keys = Keys(count, stem);
        keys[repeat] = keys[first];
        string json = ObjectText(keys);

        var error = Assert.Throws<FormatException>(() => MyJson.Parse("[" + json + "]"));
        Assert.Contains($"\"{keys[first]}\"", error.InnerException!.Message, StringComparison.Ordinal);

        var obj = new JsonNode_Object();
        Assert.Throws<FormatException>(() => obj.Scan(new ScanObj { json = json }));
        Assert.Equal(keys.Take(repeat), obj.Keys);
        Assert.Equal(Enumerable.Range(0, repeat).Select(i => (double)i), obj.Values.Select(v => v.AsDouble()));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(Threshold + 1)]
    [InlineData(200)]
    public void Many_different_keys_alike_in_length_and_start_read_without_a_fault(int count)
    {
        string[] keys = [.. Keys(count, "k").Concat(Keys(count, "K")).Concat(Keys(count, LongStem))];

        var obj = (JsonNode_Object)Text.ParseSome(ObjectText(keys));

        Assert.Equal(keys, obj.Keys);
        Assert.All(keys, key => Assert.True(obj.ContainsKey(key)));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(Threshold * 2)]
    public void Repeated_dropped_keys_are_no_fault(int count)
    {
        string json = "{" + string.Join(",", Enumerable.Range(0, count).Select(i => $"\"\":{i},\"null\":{i},\"NuLL\":{i},\"m{i}\":{i}")) + "}";

        var obj = (JsonNode_Object)Text.ParseSome(json);

        Assert.Equal(Keys(count, "m"), obj.Keys);
    }

    public static TheoryData<int, int> HeldAndRead => new()
    {
        { 1, 1 }, { 2, Threshold - 2 }, { Threshold - 1, 2 }, { Threshold, 1 }, { Threshold + 3, 2 }, { 2, Threshold + 3 }, { 50, 50 },
    };

    [Theory]
    [MemberData(nameof(HeldAndRead))]
    public void Scanning_into_a_filled_object_appends_and_finds_repeats_of_what_it_held(int held, int read)
    {
        var obj = new JsonNode_Object();
        foreach (string key in Keys(held, "h"))
            obj[key] = new JsonNode_ValueNumber(-1);
        _ = obj.ContainsKey("h0"); // an object large enough has built its index by now
        string[] more = Keys(read, "r");

        obj.Scan(new ScanObj { json = ObjectText(more) });

        Assert.Equal(Keys(held, "h").Concat(more), obj.Keys);
        Assert.All(more, key => Assert.True(obj.ContainsKey(key)));

        // Now a text that repeats a held key after one new member.
        string[] repeating = ["n0", "h" + (held - 1), "n1"];
        Assert.Throws<FormatException>(() => obj.Scan(new ScanObj { json = ObjectText(repeating) }));

        Assert.Equal(Keys(held, "h").Concat(more).Append("n0"), obj.Keys);
        Assert.Equal(-1, obj["h" + (held - 1)].AsDouble());
        Assert.Equal(0, obj["n0"].AsDouble());
        Assert.False(obj.ContainsKey("n1"));
    }
}
