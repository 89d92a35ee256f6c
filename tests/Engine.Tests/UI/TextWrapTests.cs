/*
 * Checks where TextWrap.Lines breaks a text, with a measuring function that counts each character
 * as one unit, so that the widths can be checked by hand.
 */
using GameShell.Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextWrapTests
{
    // One unit a character: widths read as character counts.
    private static float Count(string line) => line.EnumerateRunes().Count();

    /// <summary>
    /// In "请点击。好" three characters would fit, but the full stop may not begin a line, so 击 moves
    /// down with it. "Repair 按" is 6 + 1 + 1 = 8 and just fits.
    /// </summary>
    [Theory]
    [InlineData("short", 10, new[] { "short" })]
    [InlineData("Some game files are damaged.", 12, new[] { "Some game", "files are", "damaged." })]
    [InlineData("two  spaces kept", 11, new[] { "two  spaces", "kept" })]
    [InlineData("first\nsecond line here", 11, new[] { "first", "second line", "here" })]
    [InlineData("unbreakableword end", 5, new[] { "unbre", "akabl", "eword", "end" })]
    [InlineData("", 5, new[] { "" })]
    [InlineData("部分游戏文件已损坏", 4, new[] { "部分游戏", "文件已损", "坏" })]
    [InlineData("请点击。好", 3, new[] { "请点", "击。好" })]
    [InlineData("游戏 Repair 按钮", 8, new[] { "游戏", "Repair 按", "钮" })]
    public void Lines_break_at_spaces_and_between_cjk_characters_and_never_exceed_the_width(string text, float width, string[] expected)
    {
        var lines = TextWrap.Lines(text, width, Count);

        Assert.Equal(expected, lines);
    }

    /// <summary>
    /// At half a unit no character fits, yet each line must take one, or the wrapping would never
    /// advance.
    /// </summary>
    [Fact]
    public void A_width_too_small_for_any_character_still_gives_one_character_a_line()
    {
        Assert.Equal(["a", "b", "c"], TextWrap.Lines("abc", 0.5f, Count));
    }
}
