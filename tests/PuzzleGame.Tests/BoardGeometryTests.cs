/*
 * Checks the arithmetic between canvas points and board cells, with no engine running. Canvas y
 * grows upwards while rows count downwards, so a step down the board is a negative y. Dropped
 * pieces are located by their centre, picked pieces by the block that is held.
 */
using System.Numerics;
using PuzzleGame.Rules;
using PuzzleGame.Views;

namespace PuzzleGame.Tests;

public class BoardGeometryTests
{
    private static readonly Vector2 TopLeft = new(70, 1530);

    private static Vector2 CentreOfCell(BoardCell cell) =>
        TopLeft + BoardGeometry.CellOffset(cell) + new Vector2(BoardGeometry.Cell / 2, -BoardGeometry.Cell / 2);

    [Theory]
    [InlineData("X", 0, 0)]
    [InlineData("X", 7, 7)]
    [InlineData("XX", 3, 5)]
    [InlineData("X/X/X/X", 6, 4)]
    [InlineData("XXX/XXX/XXX", 2, 1)]
    public void A_piece_centred_over_its_cells_lands_with_its_top_left_block_where_it_should(string pattern, int column, int row)
    {
        var shape = PieceShape.Parse("p", pattern);
        var origin = new BoardCell(column, row);
        // The piece's centre lies half of (width - 1) pitches right of its first block's centre,
        // and likewise down. For XX that is half a pitch right; for the 3 by 3 square, one pitch
        // each way.
        var centre = CentreOfCell(origin) + new Vector2((shape.Width - 1) * BoardGeometry.Pitch / 2, -(shape.Height - 1) * BoardGeometry.Pitch / 2);

        Assert.Equal(origin, BoardGeometry.OriginFor(centre, shape, TopLeft));
    }

    /// <summary>
    /// The switch comes at half a pitch: 0.49 stays in the cell, 0.51 goes to the next. Column -1
    /// shows that the result is not clamped to the board.
    /// </summary>
    [Theory]
    [InlineData(0.49f, -0.49f, 0, 0)]
    [InlineData(0.51f, 0, 1, 0)]
    [InlineData(0, -0.51f, 0, 1)]
    [InlineData(-0.51f, 0, -1, 0)]
    public void A_dot_goes_to_the_cell_nearest_to_the_pointer(float dx, float dy, int column, int row) =>
        Assert.Equal(new BoardCell(column, row),
            BoardGeometry.OriginFor(CentreOfCell(new BoardCell(0, 0)) + new Vector2(dx, dy) * BoardGeometry.Pitch, PieceShape.Parse("dot", "X"), TopLeft));

    public static TheoryData<string> Shapes => [.. PieceCatalog.All.Select(p => p.Name)];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_picked_piece_is_held_by_one_of_its_blocks_which_lands_on_the_cell_pointed_at(string name)
    {
        var shape = PieceCatalog.All.Single(p => p.Name == name);
        var pointed = new BoardCell(4, 3);

        var origin = BoardGeometry.PickedOriginFor(CentreOfCell(pointed), shape, TopLeft);

        Assert.Contains(BoardGeometry.HeldBlock(shape), shape.Cells);
        Assert.Contains(pointed, shape.Cells.Select(c => origin + c));
    }
}
