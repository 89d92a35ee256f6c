/*
 * Checks that Theme.Parse reads colours from JSON and refuses a theme with any of the tested
 * defects, and that the two shipped themes look different. The parsing tests share one valid text,
 * which the failing cases alter in a single place.
 */
using GameShell.Engine.Rendering;

namespace PuzzleGame.Tests;

public class ThemeTests
{
    private const string Whole = """
        {"name":"Test","screen":"#000000","board":"#10203040","cell":"#FFFFFF","text":"#FFFFFF","muted":"#808080",
         "accent":"#3DDBD9","panel":"#0B1F2C","pieces":["#FF0000","#00FF00"]}
        """;

    [Fact]
    public void Colours_read_with_and_without_alpha()
    {
        var theme = Theme.Parse(Whole);

        Assert.Equal("Test", theme.Name);
        // With eight digits the last pair is alpha, here 0x40; six digits leave it out.
        Assert.Equal(ColorRgba.FromBytes(0x10, 0x20, 0x30, 0x40), theme.Board);
        Assert.Equal(ColorRgba.FromBytes(0x3D, 0xDB, 0xD9), theme.Accent);
        Assert.Equal([ColorRgba.FromBytes(255, 0, 0), ColorRgba.FromBytes(0, 255, 0)], theme.Pieces);
    }

    /// <summary>
    /// Each part must match the valid text character for character. Otherwise Replace changes
    /// nothing, the theme parses and the row fails. The rows cover a colour name, five digits,
    /// non-hex digits, a missing colour, an empty list, a string in place of the list and broken
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("\"cell\":\"#FFFFFF\"", "\"cell\":\"white\"")]
    [InlineData("\"cell\":\"#FFFFFF\"", "\"cell\":\"#FFFFF\"")]
    [InlineData("\"cell\":\"#FFFFFF\"", "\"cell\":\"#GGGGGG\"")]
    [InlineData("\"cell\":\"#FFFFFF\",", "")]
    [InlineData("[\"#FF0000\",\"#00FF00\"]", "[]")]
    [InlineData("[\"#FF0000\",\"#00FF00\"]", "\"#FF0000\"")]
    [InlineData("{\"name\"", "[\"name\"")]
    public void A_missing_or_unreadable_colour_spoils_the_theme(string part, string replacement) =>
        Assert.Throws<InvalidDataException>(() => Theme.Parse(Whole.Replace(part, replacement, StringComparison.Ordinal)));

    [Theory]
    [InlineData("v1")]
    [InlineData("v2")]
    public void The_two_versions_differ_in_every_colour_the_board_shows(string version)
    {
        var theme = GameScreen.ThemeOf(version);
        var other = GameScreen.ThemeOf(version == "v1" ? "v2" : "v1");

        Assert.NotEqual(other.Cell, theme.Cell);
        Assert.NotEqual(other.Board, theme.Board);
        Assert.NotEqual(other.Screen, theme.Screen);
        // No piece colour may occur in both themes, whatever its position in the list.
        Assert.Empty(theme.Pieces.Intersect(other.Pieces));
    }
}
