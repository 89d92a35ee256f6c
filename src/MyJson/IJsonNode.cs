using System.Text;

namespace MyJsonSpace;

/// <summary>
/// A node of a JSON document tree: a number (also standing for booleans and null), a text, an array or an object.
/// Every kind answers every operation; one that makes no sense for the kind raises a
/// <see cref="NotImplementedException"/> and changes nothing.
/// </summary>
public interface IJsonNode
{
    /// <summary>The kind of this node.</summary>
    jsontype type { get; }

    /// <summary>Appends the compact JSON text of this node and its children to <paramref name="sb"/>.</summary>
    /// <exception cref="InvalidOperationException">The tree is nested deeper than <see cref="MyJson.MaxDepth"/>.</exception>
    void ConvertToString(StringBuilder sb);

    /// <summary>
    /// Appends the compact PHP-array text: containers open with "Array(" and close with ")", members read "key"=>value.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tree is nested deeper than <see cref="MyJson.MaxDepth"/>.</exception>
    void ConvertToStringPhp(StringBuilder sb);

    /// <summary>
    /// Appends indented JSON text. <paramref name="spacesub"/> is the indentation, in spaces, of this node's
    /// children and closing bracket; children are written four spaces further in. Values ignore it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tree is nested deeper than <see cref="MyJson.MaxDepth"/>.</exception>
    void ConvertToStringWithFormat(StringBuilder sb, int spacesub);

    /// <summary>Appends indented PHP-array text, laid out as <see cref="ConvertToStringWithFormat"/> does.</summary>
    /// <exception cref="InvalidOperationException">The tree is nested deeper than <see cref="MyJson.MaxDepth"/>.</exception>
    void ConvertToStringPhpWithFormat(StringBuilder sb, int spacesub);

    /// <summary>
    /// Fills this node from <c>scan.json</c>, starting on the value's first character at <c>scan.seed</c>, and leaves
    /// <c>scan.seed</c> where the enclosing value goes on. Errors are raised as they come; <see cref="MyJson.Parse"/>
    /// is the entry point that reports them as one parse error.
    /// </summary>
    void Scan(ScanObj scan);

    /// <summary>
    /// Walks a path such as <c>data.list[2].name</c> or <c>["a.b"]</c> from this node. An empty path gives the node
    /// itself; a step that finds nothing gives null.
    /// </summary>
    /// <exception cref="ArgumentException">An object step names no key (dots and spaces only, an unclosed quote or
    /// bracket), or an array index is not an integer.</exception>
    /// <exception cref="ArgumentNullException">The path is null on an array or object (a value node gives itself).</exception>
    IJsonNode? Get(string? path);

    /// <summary>Array: the element at <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the list.</exception>
    IJsonNode GetArrayItem(int index) => throw NotImplemented(nameof(GetArrayItem));

    /// <summary>Object: the member under <paramref name="key"/>.</summary>
    /// <exception cref="KeyNotFoundException">No member is under the key.</exception>
    IJsonNode GetDictItem(string key) => throw NotImplemented(nameof(GetDictItem));

    /// <summary>Array: appends <paramref name="node"/>.</summary>
    void AddArrayValue(IJsonNode node) => throw NotImplemented(nameof(AddArrayValue));

    /// <summary>Array: appends a new number node.</summary>
    void AddArrayValue(double value) => throw NotImplemented(nameof(AddArrayValue));

    /// <summary>Array: appends a new boolean node.</summary>
    void AddArrayValue(bool value) => throw NotImplemented(nameof(AddArrayValue));

    /// <summary>Array: appends a new text node (null reads as the empty text).</summary>
    void AddArrayValue(string value) => throw NotImplemented(nameof(AddArrayValue));

    /// <summary>Array: replaces the element at <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the list.</exception>
    void SetArrayValue(int index, IJsonNode node) => throw NotImplemented(nameof(SetArrayValue));

    /// <summary>Array: replaces the element at <paramref name="index"/> by a new number node.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the list.</exception>
    void SetArrayValue(int index, double value) => throw NotImplemented(nameof(SetArrayValue));

    /// <summary>Array: replaces the element at <paramref name="index"/> by a new boolean node.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the list.</exception>
    void SetArrayValue(int index, bool value) => throw NotImplemented(nameof(SetArrayValue));

    /// <summary>Array: replaces the element at <paramref name="index"/> by a new text node.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the list.</exception>
    void SetArrayValue(int index, string value) => throw NotImplemented(nameof(SetArrayValue));

    /// <summary>Object: adds the member, or replaces the one under <paramref name="key"/> in its place.</summary>
    void SetDictValue(string key, IJsonNode node) => throw NotImplemented(nameof(SetDictValue));

    /// <summary>Object: adds or replaces (in place) the member with a new number node.</summary>
    void SetDictValue(string key, double value) => throw NotImplemented(nameof(SetDictValue));

    /// <summary>Object: adds or replaces (in place) the member with a new boolean node.</summary>
    void SetDictValue(string key, bool value) => throw NotImplemented(nameof(SetDictValue));

    /// <summary>Object: adds or replaces (in place) the member with a new text node.</summary>
    void SetDictValue(string key, string value) => throw NotImplemented(nameof(SetDictValue));

    /// <summary>Number node: becomes the plain number <paramref name="value"/>.</summary>
    void SetValue(double value) => throw NotImplemented(nameof(SetValue));

    /// <summary>Text node: becomes <paramref name="value"/> (null reads as the empty text).</summary>
    void SetValue(string value) => throw NotImplemented(nameof(SetValue));

    /// <summary>Number node: becomes the boolean <paramref name="value"/> (1 or 0).</summary>
    void SetValue(bool value) => throw NotImplemented(nameof(SetValue));

    /// <summary>Number node: the plain number.</summary>
    /// <exception cref="InvalidCastException">"Value type 不同": the node is a boolean or null.</exception>
    double AsDouble() => throw NotImplemented(nameof(AsDouble));

    /// <summary>Number node: the number truncated toward zero (saturating at the 32-bit range); -1 for a boolean or null.</summary>
    int AsInt() => throw NotImplemented(nameof(AsInt));

    /// <summary>
    /// Number node: the number truncated toward zero to 64 bits, a negative one through signed two's complement
    /// (-1 gives <see cref="ulong.MaxValue"/>); 1 for a boolean or null.
    /// </summary>
    ulong AsUlong() => throw NotImplemented(nameof(AsUlong));

    /// <summary>Number node holding a boolean: whether its value truncated to an integer is not 0.</summary>
    /// <exception cref="InvalidCastException">"Value type 不同": the node is a plain number or null.</exception>
    bool AsBool() => throw NotImplemented(nameof(AsBool));

    /// <summary>
    /// Number node: whether it is null. Text node: whether the text, trimmed, is empty or "null" in any letter case.
    /// Arrays and objects: false.
    /// </summary>
    bool IsNull();

    /// <summary>Text node: the text, as read (no escape sequence is translated).</summary>
    string AsString() => throw NotImplemented(nameof(AsString));

    /// <summary>Array: the array itself, a live view.</summary>
    IList<IJsonNode> AsList() => throw NotImplemented(nameof(AsList));

    /// <summary>Object: the object itself, a live view.</summary>
    IDictionary<string, IJsonNode> asDict() => throw NotImplemented(nameof(asDict));

    /// <summary>Object: whether a member is under <paramref name="key"/>.</summary>
    bool HaveDictItem(string key) => throw NotImplemented(nameof(HaveDictItem));

    /// <summary>Array: the number of elements.</summary>
    int GetListCount() => throw NotImplemented(nameof(GetListCount));

    private NotImplementedException NotImplemented(string operation) =>
        new($"{operation} is not implemented for a {type} node.");
}
