/*
 * Checks that `MaxDepth` bounds nesting both when text is read and when a tree is written. Reading
 * past it gives a `FormatException` whose inner exception names the cause, while writing gives an
 * `InvalidOperationException` directly. `Arrays` and `Objects` build texts of an exact depth and
 * `Chain` builds a tree. The limit is process-wide state, so a test that changes it does so inside
 * a `MaxDepthOf` block, which restores the default for the tests that follow.
 */
using System.Text;
using static MyJsonSpace.MyJson;

namespace MyJsonSpace.Tests;

[Collection(ProcessWide.Name)]
public class DepthLimitTests
{
    /// <summary>
    /// The innermost empty array counts as a level: depth 3 gives `[[[]]]`.
    /// </summary>
    private static string Arrays(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>
    /// Depth 2 gives `{"a":{"a":1}}`; the number inside is not a level.
    /// </summary>
    private static string Objects(int depth) =>
        string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);

    private static JsonNode_Array Chain(int levels) => Trees.Chain(levels, out _);

    private static void ThrowsParseError(string json, string causeSays)
    {
        var error = Assert.Throws<FormatException>(() => MyJson.Parse(json));
        Assert.StartsWith("parse err:", error.Message);
        Assert.Contains(causeSays, error.InnerException!.Message);
    }

    [Fact]
    public void The_limit_defaults_to_a_thousand_levels()
    {
        Assert.Equal(1000, MaxDepth);
        Assert.Equal(DefaultMaxDepth, MaxDepth);
    }

    /// <summary>
    /// The limit is inclusive: exactly `MaxDepth` levels must still pass, in both directions.
    /// </summary>
    [Fact]
    public void Nesting_up_to_the_limit_reads_and_writes()
    {
        IJsonNode arrays = Text.ParseSome(Arrays(MaxDepth));
        IJsonNode objects = Text.ParseSome(Objects(MaxDepth));

        Assert.Equal(Arrays(MaxDepth), Text.Compact(arrays));
        Assert.Equal(Objects(MaxDepth), Text.Compact(objects));
        Assert.NotEmpty(Text.IndentedPhp(objects));
    }

    /// <summary>
    /// One extra level catches an off-by-one, a million a reader that recurses before it checks.
    /// The last two texts are never closed, yet the error must name the depth, so the limit has to
    /// strike before the end of the text. In the last one each repeat opens two levels.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(1_000_000)]
    public void Nesting_past_the_limit_is_the_parse_error(int extra)
    {
        ThrowsParseError(Arrays(MaxDepth + extra), "MaxDepth");
        ThrowsParseError(Objects(MaxDepth + extra), "MaxDepth");
        ThrowsParseError(new string('[', MaxDepth + extra), "MaxDepth");
        ThrowsParseError(string.Concat(Enumerable.Repeat("[{\"k\":", MaxDepth + extra)), "MaxDepth");
    }

    [Fact]
    public void The_limit_is_a_setting()
    {
        using (new MaxDepthOf(3))
        {
            Assert.Equal("[[[1]]]", Text.Compact(Text.ParseSome("[[[1]]]")));
            ThrowsParseError("[[[[1]]]]", "(3)");
            Assert.Throws<InvalidOperationException>(() => Text.Compact(Chain(4)));
        }
        // The setter must refuse zero without storing it, which the next line confirms.
        Assert.Throws<ArgumentOutOfRangeException>(() => MaxDepth = 0);
        Assert.Equal(DefaultMaxDepth, MaxDepth);
    }

    [Fact]
    public void Writing_a_tree_deeper_than_the_limit_is_a_clear_error()
    {
        JsonNode_Array deep = Chain(MaxDepth + 1);

        foreach (Action<StringBuilder> write in Writers(deep))
        {
            var error = Assert.Throws<InvalidOperationException>(() => write(new StringBuilder()));
            Assert.Contains("MaxDepth", error.Message);
        }
        Assert.Throws<InvalidOperationException>(() => deep.ToString());
        Assert.Equal(Arrays(MaxDepth), Text.Compact(Chain(MaxDepth)));
    }

    [Fact]
    public void A_container_that_holds_itself_fails_to_write_instead_of_crashing()
    {
        // A cycle is a tree without end, so the depth limit is what stops the writer.
        var array = new JsonNode_Array();
        array.Add(array);
        var obj = new JsonNode_Object();
        obj.SetDictValue("self", obj);

        Assert.Throws<InvalidOperationException>(() => array.ToString());
        Assert.Throws<InvalidOperationException>(() => Text.IndentedPhp(obj));
    }

    [Fact]
    public void A_small_stack_fails_cleanly_when_the_limit_is_lifted()
    {
        // Text and tree are built here, on the normal stack and under the default limit; building
        // a tree is not bound by `MaxDepth`, only reading and writing are.
        string deepText = Arrays(200_000);
        JsonNode_Array deepTree = Chain(200_000);
        Exception? parseError = null;
        Exception? writeError = null;

        using (new MaxDepthOf(int.MaxValue))
        {
            // With the limit lifted, the check for remaining stack is the only stop left.
            // `Record.Exception` carries the errors out, because an unhandled exception on this
            // thread would end the whole test process. `Join` must come before the block closes,
            // or the default limit would return in the middle of the run.
            var thread = new Thread(
                () =>
                {
                    parseError = Record.Exception(() => MyJson.Parse(deepText));
                    writeError = Record.Exception(() => deepTree.ConvertToString(new StringBuilder()));
                },
                maxStackSize: 256 * 1024);
            thread.Start();
            thread.Join();
        }

        Assert.IsType<FormatException>(parseError);
        Assert.IsType<InsufficientExecutionStackException>(parseError.InnerException);
        Assert.IsType<InsufficientExecutionStackException>(writeError);
    }

    private static IEnumerable<Action<StringBuilder>> Writers(IJsonNode node) =>
    [
        node.ConvertToString,
        node.ConvertToStringPhp,
        sb => node.ConvertToStringWithFormat(sb, 0),
        sb => node.ConvertToStringPhpWithFormat(sb, 0),
    ];

    /// <summary>Sets <see cref="MaxDepth"/> for a block and puts the default back.</summary>
    private sealed class MaxDepthOf : IDisposable
    {
        public MaxDepthOf(int depth) => MaxDepth = depth;

        /// <summary>
        /// Restores the default, not the earlier value, so these blocks must not be nested.
        /// </summary>
        public void Dispose() => MaxDepth = DefaultMaxDepth;
    }
}
