/*
 * Covers how a text pattern becomes a PieceShape, and which shapes the catalogue offers in each
 * edition. Parse reads rows separated by slashes, and the cells it yields are offsets from the
 * top-left corner that the board and the catalogue's size limit rely on.
 */
using PuzzleGame.Rules;

namespace PuzzleGame.Rules.Tests;

public class PieceShapeTests
{
    [Fact]
    public void A_pattern_gives_its_blocks_top_row_first_and_its_extent()
    {
        var shape = PieceShape.Parse("ell", "X./X./XX");

        Assert.Equal([new(0, 0), new(0, 1), new(0, 2), new(1, 2)], shape.Cells);
        Assert.Equal(2, shape.Width);
        Assert.Equal(3, shape.Height);
        Assert.Equal(1, shape.SinceVersion);
    }

    /// <summary>
    /// An empty first column or row is refused, so a shape's extent starts at its blocks; gaps
    /// elsewhere, as in "X./X./XX", are allowed.
    /// </summary>
    [Theory]
    [InlineData("X-X")]
    [InlineData("")]
    [InlineData("../..")]
    [InlineData(".X/.X")]
    [InlineData("../XX")]
    public void A_pattern_with_another_character_no_block_or_a_leading_gap_is_refused(string pattern) =>
        Assert.Throws<ArgumentException>(() => PieceShape.Parse("bad", pattern));
}

public class PieceCatalogTests
{
    [Fact]
    public void The_second_edition_offers_exactly_one_piece_more_than_the_first()
    {
        var first = PieceCatalog.ForVersion(1);
        var second = PieceCatalog.ForVersion(2);

        var added = Assert.Single(second.Except(first));
        Assert.Equal("plus", added.Name);
        // Checked in the other direction too, so the second edition cannot drop a piece while
        // adding one.
        Assert.Empty(first.Except(second));
    }

    [Fact]
    public void Names_are_unique_and_no_piece_is_larger_than_the_band_a_continue_frees()
    {
        Assert.Equal(PieceCatalog.All.Count, PieceCatalog.All.Select(p => p.Name).Distinct().Count());
        // A larger piece might not fit after a paid continue, which clears only MaxExtent rows.
        Assert.All(PieceCatalog.All, p => Assert.True(p.Width <= PieceCatalog.MaxExtent && p.Height <= PieceCatalog.MaxExtent, p.Name));
    }

    /// <summary>
    /// The values lie just outside the known editions, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void An_unknown_edition_is_refused(int version) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => PieceCatalog.ForVersion(version));

    [Fact]
    public void This_build_plays_a_known_edition() =>
        Assert.InRange(RulesVersion.Current, 1, RulesVersion.Latest);
}
