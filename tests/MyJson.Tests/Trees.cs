/*
 * Builds very deep array chains in a loop, so that making the tree uses no call stack per level.
 */
using static MyJsonSpace.MyJson;

namespace MyJsonSpace.Tests;

internal static class Trees
{
    /// <summary>Arrays nested <paramref name="levels"/> deep, each holding the next.</summary>
    public static JsonNode_Array Chain(int levels, out JsonNode_Array innermost)
    {
        var root = new JsonNode_Array();
        innermost = root;
        // The root is level one, so 3 levels take two passes; with 1, root and innermost are the
        // same array.
        for (int i = 1; i < levels; i++)
        {
            var inner = new JsonNode_Array();
            innermost.Add(inner);
            innermost = inner;
        }
        return root;
    }
}
