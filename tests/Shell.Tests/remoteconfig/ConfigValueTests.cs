/*
 * Fixes how ConfigValue turns raw UTF-8 bytes into text, boolean, long and double. Each view
 * converts on its own, so one value can be valid text and still throw when read as a number. The
 * views differ on edge cases: empty text is false as a boolean but an error as a number, and
 * surrounding space is accepted for numbers but not for booleans.
 */
using System.Text;
using RemoteConfig;

namespace Shell.Tests.remoteconfig;

public sealed class ConfigValueTests
{
    private static ConfigValue Of(string text) => new(Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData("YES", true)]
    [InlineData("On", true)]
    [InlineData("t", true)]
    [InlineData("1", true)]
    [InlineData("True", true)]
    [InlineData("y", true)]
    [InlineData("", false)]
    [InlineData("off", false)]
    [InlineData("N", false)]
    [InlineData("0", false)]
    [InlineData("FALSE", false)]
    [InlineData("f", false)]
    [InlineData("no", false)]
    public void Boolean_view_matches_the_two_word_lists_in_any_case(string text, bool expected) =>
        Assert.Equal(expected, Of(text).BooleanValue);

    /// <summary>
    /// " yes" shows that the text is not trimmed before the lookup, and "2" that only the digits 1
    /// and 0 count. The message quotes the text unchanged.
    /// </summary>
    [Theory]
    [InlineData("maybe")]
    [InlineData(" yes")]
    [InlineData("2")]
    [InlineData("ja")]
    public void Other_texts_are_no_boolean_and_the_error_names_them(string text)
    {
        var error = Assert.Throws<FormatException>(() => Of(text).BooleanValue);
        Assert.Equal($"ConfigValue '{text}' is not a boolean value", error.Message);
    }

    /// <summary>
    /// The last row is the largest long with an explicit plus sign, the upper end of the accepted
    /// range.
    /// </summary>
    [Theory]
    [InlineData("7", 7L)]
    [InlineData(" -42 ", -42L)]
    [InlineData("+9223372036854775807", long.MaxValue)]
    public void Long_view_reads_decimal_integers_with_sign_and_surrounding_space(string text, long expected) =>
        Assert.Equal(expected, Of(text).LongValue);

    [Theory]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("1,000")]
    [InlineData("0x10")]
    public void Long_view_refuses_anything_else_the_empty_text_included(string text) =>
        Assert.Throws<FormatException>(() => Of(text).LongValue);

    /// <summary>
    /// The text is long.MaxValue plus one. It is a well-formed integer, so the error is an overflow
    /// and not a format error.
    /// </summary>
    [Fact]
    public void Long_view_refuses_numbers_beyond_64_bits() =>
        Assert.Throws<OverflowException>(() => Of("9223372036854775808").LongValue);

    /// <summary>
    /// " -1.25e2 " is -1.25 times 100, so -125. The long view refuses "1,000", but here the comma
    /// is a group separator.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5)]
    [InlineData(" -1.25e2 ", -125.0)]
    [InlineData("1,000.5", 1000.5)]
    public void Double_view_reads_invariant_numbers_with_exponent_and_group_commas(string text, double expected) =>
        Assert.Equal(expected, Of(text).DoubleValue);

    /// <summary>
    /// In "0,5.1.2" the comma alone would pass, since .NET does not check group sizes; the second
    /// decimal point makes it fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("0,5.1.2")]
    public void Double_view_refuses_non_numbers(string text) =>
        Assert.Throws<FormatException>(() => Of(text).DoubleValue);

    [Fact]
    public void Views_decode_the_bytes_as_utf8_and_keep_the_array_itself()
    {
        var bytes = Encoding.UTF8.GetBytes("拼图 9:00");
        var value = new ConfigValue(bytes);
        Assert.Equal("拼图 9:00", value.StringValue);
        // The same array comes back without a copy, so a caller that changes it changes the value.
        Assert.Same(bytes, value.ByteArrayValue);
        Assert.Same(bytes, value.Data);
    }

    [Fact]
    public void Number_views_do_not_follow_the_current_culture()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        // German swaps the two separators: a parse by the current culture would read "0.5" as 5
        // and reject "1,000.5".
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(0.5, Of("0.5").DoubleValue);
            Assert.Equal(1000.5, Of("1,000.5").DoubleValue);
        }
        finally
        {
            // Restored even when an assertion fails, as the thread may go on to run other tests.
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }
}
