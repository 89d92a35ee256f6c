/*
 * Generates random trees and numbers from fixed seeds, writes them as text, parses the text and
 * compares. RandomNode builds a tree by recursion, drawing keys, strings and numbers from the
 * other generators. The generators avoid what the reader is known to drop or cut short, so any
 * difference points to a writer and reader that disagree.
 */
using System.Text;
using static MyJsonSpace.MyJson;

namespace MyJsonSpace.Tests;

/// <summary>Random trees whose keys hold no double quote: written, read and written again, the text stays the same.</summary>
public class RoundTripTests
{
    /// <summary>
    /// Inside this class the name Trees means this count and hides the helper class Trees of the
    /// same namespace.
    /// </summary>
    private const int Trees = 3000;
    private const int MaxLevels = 5;
    private const int MaxChildren = 5;

    // Keys are written unescaped and read up to the next double quote or "}", so those two stay out of keys.
    private const string KeyAlphabet = "abcXYZ019 .[]\\:,{_-中\n\t";
    /// <summary>
    /// Quotes, backslashes and braces are welcome here because string values are escaped when
    /// written. The emoji takes two chars, and RandomString picks single chars, so lone surrogate
    /// halves occur; they survive because the text is never encoded to bytes.
    /// </summary>
    private const string TextAlphabet = "abc \"\\}]{[,:\n\r\t\u0000\u001f中文é😀/";

    [Fact]
    public void Compact_text_reads_back_to_the_same_text()
    {
        var random = new Random(424242);
        for (int i = 0; i < Trees; i++)
        {
            IJsonNode tree = RandomNode(random, MaxLevels);
            string once = Text.Compact(tree);

            // The first text is the reference: comparing texts avoids needing an equality for
            // nodes, and a lost member or changed number still shows.
            string twice = Text.Compact(Text.ParseSome(once));

            Assert.Equal(once, twice);
        }
    }

    [Fact]
    public void Indented_text_reads_back_to_the_same_tree()
    {
        var random = new Random(515151);
        for (int i = 0; i < Trees; i++)
        {
            IJsonNode tree = RandomNode(random, MaxLevels);

            // The starting indentation varies from 0 to 8, and none of it may leak into keys,
            // strings or numbers.
            IJsonNode reread = Text.ParseSome(Text.Indented(tree, random.Next(0, 9)));

            Assert.Equal(Text.Compact(tree), Text.Compact(reread));
        }
    }

    [Fact]
    public void Numbers_read_back_bit_for_bit()
    {
        var random = new Random(989898);
        for (int i = 0; i < 20_000; i++)
        {
            double value = RandomNumber(random);

            double reread = Text.ParseSome(new JsonNode_ValueNumber(value).ToString()).AsDouble();

            // NaN has many bit patterns but a single text, so its payload cannot survive and only
            // being NaN is checked. Other values must match in each bit, including the sign of
            // zero.
            if (double.IsNaN(value))
                Assert.True(double.IsNaN(reread));
            else
                Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(reread));
        }
    }

    /// <summary>
    /// Levels falls by one per container. At 0 the draw is limited to kinds 0 to 3, which are
    /// values, so the recursion ends.
    /// </summary>
    private static IJsonNode RandomNode(Random random, int levels)
    {
        int kind = random.Next(levels > 0 ? 6 : 4);
        switch (kind)
        {
            case 0:
                return new JsonNode_ValueNumber(RandomNumber(random));
            case 1:
                // One draw in three gives a null node, obtained by parsing the word; the others
                // give a random boolean.
                return random.Next(3) == 0 ? Text.ParseSome("null") : new JsonNode_ValueNumber(random.Next(2) == 0);
            case 2:
            case 3:
                return new JsonNode_ValueString(RandomString(random, TextAlphabet, random.Next(0, 12)));
            case 4:
                var array = new JsonNode_Array();
                for (int i = random.Next(0, MaxChildren + 1); i > 0; i--)
                    array.AddArrayValue(RandomNode(random, levels - 1));
                return array;
            default:
                var obj = new JsonNode_Object();
                for (int i = random.Next(0, MaxChildren + 1); i > 0; i--)
                    obj.SetDictValue(RandomKey(random), RandomNode(random, levels - 1));
                return obj;
        }
    }

    /// <summary>
    /// The reader drops members whose key is empty or spells null in any letter case, so keys have
    /// at least one character and that word is drawn again.
    /// </summary>
    private static string RandomKey(Random random)
    {
        while (true)
        {
            string key = RandomString(random, KeyAlphabet, random.Next(1, 8));
            if (!key.Equals("null", StringComparison.OrdinalIgnoreCase))
                return key;
        }
    }

    private static string RandomString(Random random, string alphabet, int length)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < length; i++)
            sb.Append(alphabet[random.Next(alphabet.Length)]);
        return sb.ToString();
    }

    /// <summary>
    /// Each arm aims at another weak spot: small integers, longs too large to be exact, rounded
    /// decimals, raw bit patterns, magnitudes down into the subnormal range, boundary values, plain
    /// fractions, and the values that are not finite.
    /// </summary>
    private static double RandomNumber(Random random) => random.Next(8) switch
    {
        0 => random.Next(-1000, 1000),
        1 => random.NextInt64(long.MinValue, long.MaxValue),
        2 => Math.Round((random.NextDouble() - 0.5) * 1e6, random.Next(0, 8)),
        3 => BitConverter.Int64BitsToDouble(random.NextInt64()), // now and then a NaN with a payload
        4 => (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-320, 309)),
        5 => new[] { -0.0, double.Epsilon, double.MaxValue, double.MinValue, 1e15, 1e15 - 1, 0.1, 1e-7 }[random.Next(8)],
        6 => random.NextDouble(),
        _ => new[] { double.NaN, double.PositiveInfinity, double.NegativeInfinity }[random.Next(3)],
    };
}
