namespace MyJsonSpace;

/// <summary>
/// A small, lenient JSON document library: <see cref="Parse"/> reads text into a tree of nodes that can be queried,
/// changed and written back as JSON or as PHP-array text.
/// </summary>
public static partial class MyJson
{
    /// <summary>The default of <see cref="MaxDepth"/>.</summary>
    public const int DefaultMaxDepth = 1000;

    private static int _maxDepth = DefaultMaxDepth;

    /// <summary>
    /// The deepest nesting of arrays and objects that <see cref="Parse"/> reads and the writers write; the outermost
    /// container is level 1. Reading and writing recurse once per level and a stack overflow cannot be caught, so a
    /// deeper text fails to parse and a deeper tree (or one that holds itself) fails to write.
    /// </summary>
    /// <value>The default value is 1,000 levels; it must be at least 1.</value>
    public static int MaxDepth
    {
        get => _maxDepth;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _maxDepth = value;
        }
    }

    /// <summary>
    /// Parses the first value of <paramref name="json"/>; text after it is ignored. Returns null when the text is
    /// empty or holds only tabs, line feeds, carriage returns and spaces.
    /// </summary>
    /// <exception cref="FormatException">The only error raised: its message is "parse err:" followed by the whole
    /// input text and its inner exception says what failed (a token that is not a number, a duplicate key, a
    /// backslash at the end of the text, nesting deeper than <see cref="MaxDepth"/>, a null text).</exception>
    public static IJsonNode? Parse(string? json)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(json);
            return Scan(new ScanObj { json = json });
        }
        catch (Exception ex)
        {
            throw new FormatException("parse err:" + json, ex);
        }
    }

    /// <summary>A new empty node of the kind a value starting with <paramref name="c"/> has; null for white space.</summary>
    internal static IJsonNode? ScanFirst(char c) => c switch
    {
        '\t' or '\n' or '\r' or ' ' => null,
        '"' => new JsonNode_ValueString(),
        '[' => new JsonNode_Array(),
        '{' => new JsonNode_Object(),
        _ => new JsonNode_ValueNumber(),
    };

    /// <summary>Reads the first value of <c>scan.json</c>, skipping white space before it; null when there is none.</summary>
    internal static IJsonNode? Scan(ScanObj scan)
    {
        string json = scan.json;
        for (int i = 0; i < json.Length; i++)
        {
            IJsonNode? node = ScanFirst(json[i]);
            if (node is null)
                continue;
            scan.seed = i;
            node.Scan(scan);
            return node;
        }
        return null;
    }
}
