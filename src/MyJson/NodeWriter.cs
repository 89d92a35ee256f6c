/*
 * Turns a node tree into text by appending to a caller's StringBuilder. WriteRoot checks the
 * arguments and starts Write at level 1; Write picks a routine by node type, and the array and
 * object routines call it back for each child with a larger indent and level. The Form value
 * passes unchanged through that recursion. Number and string nodes call WriteNumber and
 * WriteQuoted from their own methods, so a lone value gets the same text as one inside a
 * container. A write that throws midway leaves in the builder what was already appended.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using static MyJsonSpace.MyJson;

namespace MyJsonSpace;

/// <summary>
/// The four text writers. One algorithm serves all of them: JSON and PHP-array notation differ only in their
/// brackets and member separator, compact and indented forms only in line feeds and indentation.
/// </summary>
internal static class NodeWriter
{
    internal enum Form
    {
        Json,
        IndentedJson,
        Php,
        IndentedPhp,
    }

    private const int IndentStep = 4;

    // Integral values below this print the same through long formatting as through the general double text,
    // which switches to exponent form from 1E+15 on.
    private const double MaxPlainIntegral = 1e15;

    /// <summary>
    /// Goes through the node's own ConvertToString, so it also works for node types this class does
    /// not know.
    /// </summary>
    internal static string CompactText(IJsonNode node)
    {
        var sb = new StringBuilder();
        node.ConvertToString(sb);
        return sb.ToString();
    }

    internal static string NumberText(JsonNode_ValueNumber node)
    {
        var sb = new StringBuilder();
        WriteNumber(sb, node);
        return sb.ToString();
    }

    /// <summary>Writes a container that a caller handed to one of the public writers.</summary>
    internal static void WriteRoot(StringBuilder sb, IJsonNode node, Form form, int spacesub)
    {
        ArgumentNullException.ThrowIfNull(sb);
        ArgumentOutOfRangeException.ThrowIfNegative(spacesub);
        Write(sb, node, form, spacesub, 1);
    }

    internal static void WriteNumber(StringBuilder sb, JsonNode_ValueNumber node)
    {
        ArgumentNullException.ThrowIfNull(sb);
        // The flags decide before the value, because the node's value setter leaves them alone: a
        // null node whose value is set to 5 still prints "null".
        if (node.isBool)
            sb.Append((long)node.value != 0 ? "true" : "false");
        else if (node.isNull)
            sb.Append("null");
        else
            AppendNumber(sb, node.value);
    }

    /// <summary>Quotes a text, putting a backslash before every backslash and double quote.</summary>
    internal static void WriteQuoted(StringBuilder sb, string value)
    {
        ArgumentNullException.ThrowIfNull(sb);
        sb.Append('"');
        ReadOnlySpan<char> rest = value;
        int at;
        // Copies the stretch up to the next special character in one append, then escapes that
        // character; a"b becomes "a\"b" after one round.
        while ((at = rest.IndexOfAny('\\', '"')) >= 0)
        {
            sb.Append(rest[..at]).Append('\\').Append(rest[at]);
            rest = rest[(at + 1)..];
        }
        sb.Append(rest).Append('"');
    }

    /// <summary>
    /// The spacesub argument is the indent for the items and closing bracket of a container, and
    /// depth is its nesting level; numbers and strings use neither.
    /// </summary>
    private static void Write(StringBuilder sb, IJsonNode? node, Form form, int spacesub, int depth)
    {
        switch (node)
        {
            case null:
                // A hole left through the list or map view; "null" keeps the text readable.
                sb.Append("null");
                break;
            case JsonNode_ValueNumber number:
                WriteNumber(sb, number);
                break;
            case JsonNode_ValueString text:
                WriteQuoted(sb, text.value);
                break;
            case JsonNode_Array array:
                WriteArray(sb, array, form, spacesub, depth);
                break;
            case JsonNode_Object obj:
                WriteObject(sb, obj, form, spacesub, depth);
                break;
            default:
                WriteOther(sb, node, form, spacesub);
                break;
        }
    }

    private static void WriteArray(StringBuilder sb, JsonNode_Array array, Form form, int spacesub, int depth)
    {
        EnterLevel(depth);
        bool indented = IsIndented(form);
        Open(sb, form, '[');
        // An empty array gives -1, so the loop is skipped and only the brackets are written.
        int last = array.Count - 1;
        for (int i = 0; i <= last; i++)
        {
            if (indented)
                sb.Append(' ', spacesub);
            // The child's opening bracket follows the indent just written, while its own items and
            // closing bracket sit four spaces further in. From indent 0, [1,[2]] puts 1 at column
            // 0, and 2 and the inner closing bracket at column 4.
            Write(sb, array[i], form, spacesub + IndentStep, depth + 1);
            EndItem(sb, indented, i == last);
        }
        Close(sb, form, spacesub, ']');
    }

    private static void WriteObject(StringBuilder sb, JsonNode_Object obj, Form form, int spacesub, int depth)
    {
        EnterLevel(depth);
        bool indented = IsIndented(form);
        // Starts with the quote that closes the key, so a member reads "a":1 in JSON and "a"=>1 in
        // PHP form.
        string separator = IsPhp(form) ? "\"=>" : "\":";
        Open(sb, form, '{');
        int last = obj.Count - 1;
        int i = 0;
        foreach (KeyValuePair<string, IJsonNode> member in obj)
        {
            if (indented)
                sb.Append(' ', spacesub);
            sb.Append('"').Append(member.Key).Append(separator);
            Write(sb, member.Value, form, spacesub + IndentStep, depth + 1);
            EndItem(sb, indented, i++ == last);
        }
        Close(sb, form, spacesub, '}');
    }

    private static void Open(StringBuilder sb, Form form, char bracket)
    {
        if (IsPhp(form))
            sb.Append("Array(");
        else
            sb.Append(bracket);
        if (IsIndented(form))
            sb.Append('\n');
    }

    private static void EndItem(StringBuilder sb, bool indented, bool isLast)
    {
        if (!isLast)
            sb.Append(',');
        if (indented)
            sb.Append('\n');
    }

    private static void Close(StringBuilder sb, Form form, int spacesub, char bracket)
    {
        if (IsIndented(form))
            sb.Append(' ', spacesub);
        sb.Append(IsPhp(form) ? ')' : bracket);
    }

    /// <summary>A node type of the caller's own writes itself.</summary>
    private static void WriteOther(StringBuilder sb, IJsonNode node, Form form, int spacesub)
    {
        // The level is not handed on, so a container written from inside such a node through
        // WriteRoot counts from 1 again.
        switch (form)
        {
            case Form.Json:
                node.ConvertToString(sb);
                break;
            case Form.IndentedJson:
                node.ConvertToStringWithFormat(sb, spacesub);
                break;
            case Form.Php:
                node.ConvertToStringPhp(sb);
                break;
            default:
                node.ConvertToStringPhpWithFormat(sb, spacesub);
                break;
        }
    }

    private static void AppendNumber(StringBuilder sb, double value)
    {
        long integral = (long)value;
        // The magnitude test also rejects values outside the range of long, whose cast result
        // means nothing here; NaN fails the equality. Negative zero equals 0 but is sent on to the
        // general path, which keeps its sign. So 3 is printed here, 2.5 below.
        if (integral == value && Math.Abs(value) < MaxPlainIntegral && (integral != 0 || !double.IsNegative(value)))
        {
            // Below 1e15 there are at most 15 digits and a sign, so 20 characters suffice and the
            // result of TryFormat needs no check.
            Span<char> digits = stackalloc char[20];
            integral.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
            sb.Append(digits[..length]);
            return;
        }
        Span<char> text = stackalloc char[32];
        if (value.TryFormat(text, out int written, default, CultureInfo.InvariantCulture))
            sb.Append(text[..written]);
        else
            sb.Append(value.ToString(CultureInfo.InvariantCulture));
    }

    private static bool IsIndented(Form form) => form is Form.IndentedJson or Form.IndentedPhp;

    private static bool IsPhp(Form form) => form is Form.Php or Form.IndentedPhp;

    private static void EnterLevel(int depth)
    {
        // Level MaxDepth itself is still written; only the next one throws. Without this test a
        // container that holds itself would recurse without end.
        if (depth > MaxDepth)
            throw new InvalidOperationException(
                $"The tree is nested deeper than MyJson.MaxDepth ({MaxDepth}) levels, or a container holds itself.");
        // MaxDepth can be set higher than the current thread's stack allows; this throws a
        // catchable exception while some stack is left.
        RuntimeHelpers.EnsureSufficientExecutionStack();
    }
}
