using System.Globalization;
using static MyJsonSpace.MyJson;

namespace MyJsonSpace;

/// <summary>Reads the token of a number node: true, false, null in any letter case, or a decimal number.</summary>
internal static class NumberToken
{
    // Powers of ten that a double holds exactly; a mantissa below 2^53 divided by one of them is correctly rounded.
    private static readonly double[] ExactPowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15,
    ];

    private const int MaxFastDigits = 15;
    private const int MaxQuotedTokenLength = 40;

    /// <param name="node">Gets the value read.</param>
    /// <param name="token">The token, line feeds already removed.</param>
    /// <param name="index">Where the token starts in the text, for the error message.</param>
    /// <exception cref="FormatException">The token is none of the above.</exception>
    internal static void Read(JsonNode_ValueNumber node, ReadOnlySpan<char> token, int index)
    {
        if (TryReadPlainDecimal(token, out double number))
        {
            node.Set(number, isBool: false, isNull: false);
            return;
        }
        // Tabs and carriage returns stay in the token; a file with CRLF line ends must still read "true\r".
        ReadOnlySpan<char> word = token.TrimEnd("\t\r");
        if (word.Equals("true", StringComparison.OrdinalIgnoreCase))
            node.Set(1, isBool: true, isNull: false);
        else if (word.Equals("false", StringComparison.OrdinalIgnoreCase))
            node.Set(0, isBool: true, isNull: false);
        else if (word.Equals("null", StringComparison.OrdinalIgnoreCase))
            node.Set(0, isBool: false, isNull: true);
        else if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out number))
            node.Set(number, isBool: false, isNull: false);
        else
            throw new FormatException($"\"{Quote(token)}\" at index {index} is not a number, true, false or null.");
    }

    /// <summary>
    /// The common case without a round trip through the general parser: an optional minus, digits, an optional
    /// fraction, at most 15 digits in all.
    /// </summary>
    private static bool TryReadPlainDecimal(ReadOnlySpan<char> s, out double value)
    {
        value = 0;
        int i = 0;
        bool negative = s.Length > 0 && s[0] == '-';
        if (negative)
            i = 1;
        long mantissa = 0;
        int digits = 0;
        int fractionDigits = 0;
        bool inFraction = false;
        bool integerDigit = false;
        for (; i < s.Length; i++)
        {
            int d = s[i] - '0';
            if ((uint)d <= 9)
            {
                mantissa = mantissa * 10 + d;
                digits++;
                if (inFraction)
                    fractionDigits++;
                else
                    integerDigit = true;
            }
            else if (s[i] == '.' && !inFraction && integerDigit)
            {
                inFraction = true;
            }
            else
            {
                return false;
            }
        }
        if (!integerDigit || digits > MaxFastDigits || (inFraction && fractionDigits == 0))
            return false;
        double v = mantissa;
        if (fractionDigits > 0)
            v /= ExactPowersOfTen[fractionDigits];
        value = negative ? -v : v;
        return true;
    }

    private static string Quote(ReadOnlySpan<char> token) =>
        token.Length <= MaxQuotedTokenLength ? token.ToString() : string.Concat(token[..MaxQuotedTokenLength], "...");
}
