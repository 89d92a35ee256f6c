using System.Text;
using Game.Hotfix;

namespace Shell.Tests.net;

/// <summary>
/// Contents of a megabyte and more are turned into text in parallel parts; whatever the bytes, malformed ones
/// included, the text must be the one a single UTF-8 decoding of the whole content gives.
/// </summary>
public sealed class LargeTextDecodingTests
{
    private static readonly PayloadSubstitutes Substitutes = PayloadSubstitutes.Parse("-_.");

    [Theory]
    [InlineData("F0 90 80 80 80", 2_097_150)] // a valid U+10000 and a stray continuation byte
    [InlineData("80", 2 * 1024 * 1024)]
    [InlineData("BF BF BF BF BF BF BF E2", 3 * 1024 * 1024)]
    [InlineData("E0 A0 80 80 80 80 41", 2 * 1024 * 1024 + 3)]
    [InlineData("ED A0 80 F4 90 80 80 C0 AF F0 9F 98 80", 2 * 1024 * 1024 + 1)] // surrogate, beyond U+10FFFF, overlong, emoji
    [InlineData("E6 96 87 E5 AD 97 F0 9F A7 A9 0A", 4 * 1024 * 1024)]
    public void A_repeated_pattern_decodes_as_one_decoding_of_the_whole(string pattern, int length)
    {
        var unit = Convert.FromHexString(pattern.Replace(" ", ""));
        var content = new byte[length];
        for (var i = 0; i < length; i++)
            content[i] = unit[i % unit.Length];
        AssertDecodesAsWhole(content);
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "")]
    [InlineData(3, "F0 90 80 BF E2 ED C2 41 F4 8F")]
    [InlineData(4, "80 80 80 F0 E0 C3")]
    public void Random_bytes_decode_as_one_decoding_of_the_whole(int seed, string alphabet)
    {
        var random = new Random(seed);
        var letters = Convert.FromHexString(alphabet.Replace(" ", ""));
        var content = new byte[3 * 1024 * 1024 + seed];
        random.NextBytes(content);
        if (letters.Length > 0)
        {
            for (var i = 0; i < content.Length; i++)
                content[i] = letters[content[i] % letters.Length];
        }
        AssertDecodesAsWhole(content);
    }

    private static void AssertDecodesAsWhole(byte[] content)
    {
        var encoded = Convert.ToBase64String(PayloadCodec.Compress(content));
        var decoded = PayloadCodec.Decode(encoded, Substitutes);
        var whole = Encoding.UTF8.GetString(content);
        Assert.True(whole == decoded, $"the text differs from a single decoding ({decoded.Length} chars against {whole.Length})");
    }
}
