/*
 * Runs each of the four node writers on a fresh StringBuilder and returns the string, and wraps
 * MyJson.Parse for tests that need a node.
 */
using System.Text;

namespace MyJsonSpace.Tests;

/// <summary>Small helpers that turn trees into text for comparisons.</summary>
internal static class Text
{
    public static string Compact(IJsonNode node)
    {
        var sb = new StringBuilder();
        node.ConvertToString(sb);
        return sb.ToString();
    }

    public static string Indented(IJsonNode node, int spacesub = 0)
    {
        var sb = new StringBuilder();
        node.ConvertToStringWithFormat(sb, spacesub);
        return sb.ToString();
    }

    public static string Php(IJsonNode node)
    {
        var sb = new StringBuilder();
        node.ConvertToStringPhp(sb);
        return sb.ToString();
    }

    public static string IndentedPhp(IJsonNode node, int spacesub = 0)
    {
        var sb = new StringBuilder();
        node.ConvertToStringPhpWithFormat(sb, spacesub);
        return sb.ToString();
    }

    /// <summary>
    /// Parse answers blank text with null; turning that into an exception makes a test fail at the
    /// parse, not later on a null node.
    /// </summary>
    public static IJsonNode ParseSome(string json) =>
        MyJson.Parse(json) ?? throw new InvalidOperationException($"No node in {json}");
}
