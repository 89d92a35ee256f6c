/*
 * Runs the same changes on an object node and on a plain list of pairs that serves as its model,
 * then compares the two. Numbered builds both sides from the same node instances, and AssertHolds
 * compares them through enumeration, Count, Keys, Values and the look-ups by key. A test has to
 * change object and model in step before it calls AssertHolds, or the comparison fails for the
 * wrong reason. Sizes are set relative to Threshold, so they follow the object's own limit.
 * Further tests cover changes during enumeration, the collection interfaces, and null keys and
 * values.
 */
using static MyJsonSpace.MyJson;

namespace MyJsonSpace.Tests;

/// <summary>
/// An object as a map: members stay in the order they were added, whatever is replaced or removed, and every key is
/// found whether the object is small enough to be searched in turn or large enough to be hashed, and while it
/// crosses between the two either way.
/// </summary>
public class ObjectMembersTests
{
    /// <summary>
    /// Read from the object's own constant, so the sizes below move with it. It has to stay a
    /// compile-time constant because InlineData uses it too.
    /// </summary>
    private const int Threshold = JsonNode_Object.SearchedInTurn;

    private static JsonNode_ValueNumber N(double value) => new(value);

    /// <summary>An object of <paramref name="count"/> members k0 = 0, k1 = 1, … and the same as a plain list.</summary>
    private static JsonNode_Object Numbered(int count, out List<KeyValuePair<string, IJsonNode>> model)
    {
        // Object and model receive the same node instance for a key, which is what lets
        // AssertHolds compare values by reference. Key "k" + i sits at index i, and tests rely on
        // that when they remove by position.
        var obj = new JsonNode_Object();
        model = [];
        for (int i = 0; i < count; i++)
        {
            var value = N(i);
            obj.Add("k" + i, value);
            model.Add(new("k" + i, value));
        }
        return obj;
    }

    /// <summary>The object holds exactly the model's members in the model's order, and finds each of them and no
    /// other key, through every way of looking.</summary>
    private static void AssertHolds(List<KeyValuePair<string, IJsonNode>> model, JsonNode_Object obj)
    {
        // Pairs are compared in sequence, so a right set of members in the wrong order fails here.
        Assert.Equal(model, obj.ToList());
        Assert.Equal(model.Count, obj.Count);
        Assert.Equal(model.Select(m => m.Key), obj.Keys);
        Assert.Equal(model.Select(m => m.Value), obj.Values);
        foreach ((string key, IJsonNode value) in model)
        {
            // A key equal to the held one but not the same string: look-ups compare texts.
            string copy = new(key.AsSpan());
            Assert.True(obj.TryGetValue(copy, out IJsonNode? found));
            // Same, not Equal: a different node holding an equal number would not do.
            Assert.Same(value, found);
            Assert.Same(value, obj[copy]);
            Assert.True(obj.ContainsKey(copy));
        }
        // Near misses of the keys in use: empty, other letter case, a bare prefix, a trailing
        // space, and a number far past the last one.
        foreach (string absent in new[] { "", "K0", "k", "k0 ", "missing", "k" + (model.Count + 1000) })
        {
            // A model that does hold one of these keys is not asked to miss it.
            if (model.Exists(m => m.Key == absent))
                continue;
            Assert.False(obj.ContainsKey(absent));
            Assert.False(obj.TryGetValue(absent, out _));
            Assert.Throws<KeyNotFoundException>(() => obj[absent]);
        }
    }

    /// <summary>
    /// Both sides of the limit, one step at a time, plus sizes well beyond it. The smallest is 1,
    /// so "k0" exists in each case.
    /// </summary>
    public static TheoryData<int> Sizes => [1, 2, Threshold - 1, Threshold, Threshold + 1, Threshold + 2, 40, 300];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Removing_first_middle_or_last_keeps_the_order_of_the_rest(int count)
    {
        // Distinct drops positions that coincide: count 1 gives only 0, count 2 gives 0 and 1, and
        // count 300 gives 0, 150 and 299.
        foreach (int position in new[] { 0, count / 2, count - 1 }.Distinct())
        {
            JsonNode_Object obj = Numbered(count, out var model);
            _ = obj["k0"]; // an object large enough has built its index by now

            Assert.True(obj.Remove("k" + position));
            model.RemoveAt(position);

            AssertHolds(model, obj);
            // A second removal of the same key finds nothing and reports false.
            Assert.False(obj.Remove("k" + position));

            // The key comes back at the end, not in its old place.
            var back = N(-1);
            obj["k" + position] = back;
            model.Add(new("k" + position, back));
            AssertHolds(model, obj);
        }
    }

    [Fact]
    public void Growing_past_the_hashing_threshold_and_shrinking_back_finds_every_key_on_the_way()
    {
        var obj = new JsonNode_Object();
        var model = new List<KeyValuePair<string, IJsonNode>>();
        // The full comparison runs after each addition, so a key lost at the very step where the
        // way of searching changes is caught there, not at the end.
        for (int i = 0; i < Threshold * 3; i++)
        {
            var value = N(i);
            obj["g" + i] = value;
            model.Add(new("g" + i, value));
            AssertHolds(model, obj);
        }
        // From the middle, so that later members move down each time.
        while (model.Count > 0)
        {
            // With 5 members left this is index 2, and with 1 left it is 0, so the loop ends on an
            // empty object.
            int at = model.Count / 2;
            Assert.True(obj.Remove(model[at].Key));
            model.RemoveAt(at);
            AssertHolds(model, obj);
        }
        // An object emptied by removals alone still has to accept a member.
        obj["again"] = N(1);
        Assert.Equal("{\"again\":1}", Text.Compact(obj));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Setting_a_held_key_replaces_the_value_in_its_place(int count)
    {
        JsonNode_Object obj = Numbered(count, out var model);
        // A look-up before the replacements, so that they run on an object that has already been
        // searched.
        _ = obj.ContainsKey("k0");

        // Walks down from the last member in about five steps: count 300 gives 299, 239, 179, 119
        // and 59. Math.Max keeps the step at 1 for counts below 5, where count / 5 is 0 and the
        // loop would not end.
        for (int i = count - 1; i >= 0; i -= Math.Max(1, count / 5))
        {
            var replacement = new JsonNode_ValueString("r" + i);
            // The key is a new string with equal text, so the held member must be found by its
            // characters and not by reference.
            obj[new string(("k" + i).AsSpan())] = replacement;
            model[i] = new(model[i].Key, replacement);
            AssertHolds(model, obj);
        }
        // Unlike the indexer, Add refuses a held key. The comparison after it shows that the
        // refused value was not stored.
        Assert.Throws<ArgumentException>(() => obj.Add("k0", N(5)));
        AssertHolds(model, obj);
    }

    [Fact]
    public void Clear_empties_a_hashed_object_and_it_fills_again()
    {
        JsonNode_Object obj = Numbered(Threshold * 2, out _);
        // A look-up first, so that Clear meets an object already searched at this size.
        _ = obj["k3"];

        obj.Clear();

        // With an empty model this checks the counts and lists, and that "k" and the other absent
        // keys are not found.
        AssertHolds([], obj);
        var model = new List<KeyValuePair<string, IJsonNode>>();
        for (int i = 0; i < Threshold + 3; i++)
        {
            var value = N(i);
            obj.Add("c" + i, value);
            model.Add(new("c" + i, value));
        }
        // Compared only after the whole refill, so the first look-ups since Clear's check meet an
        // object already past the limit.
        AssertHolds(model, obj);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(2024)]
    public void Any_mix_of_changes_matches_a_plain_list(int seed)
    {
        // Keys from a pool of 24, so that the object crosses the threshold many times in both directions.
        var random = new Random(seed);
        // The fixed seed makes a failing run repeatable. Adding, removing or reordering calls to
        // random changes the whole sequence for a seed.
        var obj = new JsonNode_Object();
        var model = new List<KeyValuePair<string, IJsonNode>>();
        for (int step = 0; step < 1500; step++)
        {
            string key = "p" + random.Next(24);
            // Looked up before the change: at is -1 for an absent key and decides which outcome is
            // expected below.
            int at = model.FindIndex(m => m.Key == key);
            var value = N(step);
            // Out of ten draws, four set, two add, three remove and one may clear. Clearing then
            // needs a further 1 in 20, about 0.5% of steps or seven to eight times in 1500, so the
            // object has time to grow in between.
            switch (random.Next(10))
            {
                case < 4:
                    obj[key] = value;
                    if (at >= 0)
                        model[at] = new(key, value);
                    else
                        model.Add(new(key, value));
                    break;
                case < 6:
                    if (at >= 0)
                    {
                        // The refused Add leaves the model alone, and the comparison at the end of
                        // the step proves the object unchanged too.
                        Assert.Throws<ArgumentException>(() => obj.Add(key, value));
                    }
                    else
                    {
                        obj.Add(key, value);
                        model.Add(new(key, value));
                    }
                    break;
                case < 9:
                    Assert.Equal(at >= 0, obj.Remove(key));
                    if (at >= 0)
                        model.RemoveAt(at);
                    break;
                default:
                    if (random.Next(20) == 0)
                    {
                        obj.Clear();
                        model.Clear();
                    }
                    break;
            }
            AssertHolds(model, obj);
        }
    }

    [Theory]
    [InlineData("set a new key")]
    [InlineData("Add")]
    [InlineData("Remove")]
    [InlineData("Clear")]
    public void Adding_or_removing_while_enumerating_stops_every_enumeration(string change)
    {
        // One size below the limit and one above, since both ways of storing must notice the
        // change.
        foreach (int count in new[] { 3, Threshold + 4 })
        {
            JsonNode_Object obj = Numbered(count, out _);
            var members = obj.GetEnumerator();
            using IEnumerator<string> keys = obj.Keys.GetEnumerator();
            using IEnumerator<IJsonNode> values = obj.Values.GetEnumerator();
            // Each enumerator is moved onto the first member before the change, so the failure
            // expected below comes in the middle of a walk.
            Assert.True(members.MoveNext());
            Assert.True(keys.MoveNext());
            Assert.True(values.MoveNext());

            switch (change)
            {
                case "set a new key":
                    obj["new"] = N(0);
                    break;
                case "Add":
                    obj.Add("new", N(0));
                    break;
                case "Remove":
                    // "k1" exists in both sizes. Removing an absent key would not count as a
                    // change, as the next test shows.
                    obj.Remove("k1");
                    break;
                default:
                    obj.Clear();
                    break;
            }

            // After Clear too, the next step must throw and not merely return false as at a normal
            // end.
            Assert.Throws<InvalidOperationException>(() => members.MoveNext());
            Assert.Throws<InvalidOperationException>(() => keys.MoveNext());
            Assert.Throws<InvalidOperationException>(() => values.MoveNext());
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(Threshold + 4)]
    public void Replacing_values_or_missing_removals_while_enumerating_go_on(int count)
    {
        JsonNode_Object obj = Numbered(count, out _);
        var seen = new List<string>();

        foreach (string key in obj.Keys)
        {
            // Setting a held key replaces only its value, so the walk over Keys may continue. The
            // failed removal must not disturb it either.
            obj[key] = new JsonNode_ValueString(key);
            Assert.False(obj.Remove("absent"));
            seen.Add(key);
        }
        // The second walk enumerates the object itself and writes each key's place in seen as its
        // value, turning the strings back into the numbers 0 to count - 1 that are read below.
        foreach (KeyValuePair<string, IJsonNode> member in obj)
            obj[member.Key] = N(seen.IndexOf(member.Key));

        Assert.Equal(Enumerable.Range(0, count).Select(i => "k" + i), seen);
        Assert.Equal(Enumerable.Range(0, count).Select(i => (double)i), obj.Values.Select(v => v.AsDouble()));
    }

    [Fact]
    public void Keys_and_values_are_live_read_only_lists_in_member_order()
    {
        JsonNode_Object obj = Numbered(3, out _);
        // Both lists are taken before the changes and never fetched again, so the checks below
        // pass only if they follow the object.
        IList<string> keys = obj.Keys;
        IList<IJsonNode> values = obj.Values;

        obj.Remove("k0");
        obj["z"] = N(9);
        obj["k1"] = N(7);

        // Traced: k0, k1, k2 loses k0, gains z at the end, and k1 takes 7 in its place, giving k1
        // = 7, k2 = 2, z = 9.
        Assert.Equal(["k1", "k2", "z"], keys);
        Assert.Equal([7.0, 2.0, 9.0], values.Select(v => v.AsDouble()));
        Assert.Equal("z", keys[2]);
        Assert.Equal(1, keys.IndexOf("k2"));
        Assert.Equal(-1, keys.IndexOf("k0"));
        Assert.True(keys.Contains("k2"));
        Assert.False(keys.Contains("k0"));
        Assert.True(values.Contains(obj["z"]));
        Assert.True(keys.IsReadOnly);
        Assert.Throws<ArgumentOutOfRangeException>(() => keys[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => values[-1]);
        Assert.Throws<NotSupportedException>(() => keys.Add("x"));
        Assert.Throws<NotSupportedException>(() => values.Remove(obj["z"]));
        Assert.Throws<NotSupportedException>(() => keys.Clear());
        Assert.Throws<NotSupportedException>(() => keys[0] = "x");
        string[] copied = ["-", "-", "-", "-"];
        keys.CopyTo(copied, 1);
        Assert.Equal(["-", "k1", "k2", "z"], copied);
        // Three keys from index 1 need four places, and the array has three.
        Assert.Throws<ArgumentException>(() => keys.CopyTo(new string[3], 1));
        Assert.Equal(["k1", "k2", "z"], ((IReadOnlyDictionary<string, IJsonNode>)obj).Keys);
        Assert.Equal(3, ((IDictionary<string, IJsonNode>)obj).Values.Count);
    }

    [Fact]
    public void Member_pairs_count_only_with_their_own_value()
    {
        JsonNode_Object obj = Numbered(Threshold + 1, out var model);
        ICollection<KeyValuePair<string, IJsonNode>> pairs = obj;
        IJsonNode held = obj["k2"];

        Assert.False(pairs.IsReadOnly);
        Assert.True(pairs.Contains(new("k2", held)));
        // The held node has the number 2 as well, but N(2) is another instance, so the pair does
        // not match and the removal below must refuse it.
        Assert.False(pairs.Contains(new("k2", N(2))));
        Assert.False(pairs.Remove(new("k2", N(2))));
        Assert.True(pairs.Remove(new("k2", held)));
        model.RemoveAt(2);
        // "k3" is still held, so adding through the collection interface fails just as the
        // object's own Add does.
        Assert.Throws<ArgumentException>(() => pairs.Add(new("k3", N(0))));
        pairs.Add(new("k2", held));
        model.Add(new("k2", held));
        AssertHolds(model, obj);

        // Two spare places in front, to show that copying starts at the given index.
        var copied = new KeyValuePair<string, IJsonNode>[model.Count + 2];
        pairs.CopyTo(copied, 2);
        Assert.Equal(model, copied.Skip(2));
        Assert.Throws<ArgumentException>(() => pairs.CopyTo(new KeyValuePair<string, IJsonNode>[model.Count], 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => pairs.CopyTo(copied, -1));
    }

    [Fact]
    public void A_missing_key_name_is_refused_and_a_missing_value_is_held()
    {
        var obj = new JsonNode_Object();

        Assert.Throws<ArgumentNullException>(() => obj[null!]);
        Assert.Throws<ArgumentNullException>(() => obj[null!] = N(1));
        Assert.Throws<ArgumentNullException>(() => obj.Add(null!, N(1)));
        Assert.Throws<ArgumentNullException>(() => obj.ContainsKey(null!));
        Assert.Throws<ArgumentNullException>(() => obj.TryGetValue(null!, out _));
        Assert.Throws<ArgumentNullException>(() => obj.Remove(null!));
        // A search of the key list answers false for null, where the look-ups on the object throw.
        Assert.False(obj.Keys.Contains(null!));

        obj["a"] = null!;
        // True with a null value: the result tells whether the key is held, not whether its value
        // is there.
        Assert.True(obj.TryGetValue("a", out IJsonNode? value));
        Assert.Null(value);
        Assert.Single(obj);
    }

    [Fact]
    public void Keys_differing_only_in_letter_case_or_by_a_character_are_different_members()
    {
        // Same lengths and the same first characters, many of them, past the threshold.
        var obj = new JsonNode_Object();
        var model = new List<KeyValuePair<string, IJsonNode>>();
        foreach (string stem in new[] { "key", "KEY", "Key", "kEy" })
        {
            // Four stems by five digits make 20 keys of four characters each, with values 0 to 19.
            for (int i = 0; i < 5; i++)
            {
                var value = N(model.Count);
                obj.Add(stem + i, value);
                model.Add(new(stem + i, value));
            }
        }

        AssertHolds(model, obj);
    }
}
