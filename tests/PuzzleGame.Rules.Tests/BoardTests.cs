using PuzzleGame.Rules;

namespace PuzzleGame.Rules.Tests;

public class BoardTests
{
    private static readonly PieceShape Square2 = PieceShape.Parse("square2", "XX/XX");
    private static readonly PieceShape Line4 = PieceShape.Parse("line4", "XXXX");
    private static readonly PieceShape Corner = PieceShape.Parse("corner", "XX/X.");

    [Theory]
    [InlineData(0, 0, null)]
    [InlineData(6, 6, null)]
    [InlineData(7, 0, PlacementProblem.OffBoard)]
    [InlineData(0, 7, PlacementProblem.OffBoard)]
    [InlineData(-1, 0, PlacementProblem.OffBoard)]
    [InlineData(2, 2, PlacementProblem.Occupied)]
    [InlineData(3, 2, PlacementProblem.Occupied)]
    [InlineData(3, 7, PlacementProblem.OffBoard)]
    [InlineData(4, 4, null)]
    public void A_piece_fits_only_on_the_board_and_on_empty_cells_and_the_board_says_why_not(int column, int row, PlacementProblem? problem)
    {
        var board = BoardText.Fill(new Board(), "", "", "...X", "", "", "", "", "...X");

        Assert.Equal(problem is null, board.CanPlace(Square2, new BoardCell(column, row)));
        Assert.Equal(problem, board.ProblemAt(Square2, new BoardCell(column, row)));
    }

    [Fact]
    public void A_gap_in_a_piece_may_sit_on_a_filled_cell()
    {
        // The block is at (1, 1), exactly under the gap of the corner when its origin is (0, 0).
        // Moved to (1, 0), the corner's lower block would land on it.
        var board = BoardText.Fill(new Board(), "", ".X");

        Assert.True(board.CanPlace(Corner, new BoardCell(0, 0)));
        Assert.False(board.CanPlace(Corner, new BoardCell(1, 0)));
    }

    [Fact]
    public void Placing_puts_blocks_of_the_colour_down_and_clears_nothing_while_no_line_is_full()
    {
        var board = new Board();

        var placement = board.Place(Corner, new BoardCell(5, 6), color: 3);

        Assert.Equal(3, placement.BlocksPlaced);
        Assert.Equal(0, placement.LinesCleared);
        Assert.Equal(3, board[new BoardCell(5, 6)]);
        Assert.Equal(3, board[new BoardCell(6, 6)]);
        Assert.Equal(3, board[new BoardCell(5, 7)]);
        // The gap of the pattern must not be coloured in, so only three of the four cells change.
        Assert.Equal(Board.Empty, board[new BoardCell(6, 7)]);
        Assert.Equal(3, board.FilledCount);
    }

    [Fact]
    public void A_filled_row_clears_and_the_rest_stays()
    {
        // Row 3 lacks columns 4 to 7, which the line fills. The block in row 4 shows that clearing
        // moves nothing: it is still in row 4 afterwards.
        var board = BoardText.Fill(new Board(), "", "", "", "XXXX....", "X");

        var placement = board.Place(Line4, new BoardCell(4, 3), 1);

        Assert.Equal([3], placement.ClearedRows);
        Assert.Empty(placement.ClearedColumns);
        Assert.Equal(["........", "........", "........", "........", "X.......", "........", "........", "........"], BoardText.Read(board));
    }

    [Fact]
    public void A_filled_row_and_column_clear_together_and_their_shared_cell_once()
    {
        // Column 7 and row 7 both lack only the corner (7, 7), which the dot fills.
        var board = BoardText.Fill(new Board(), ".......X", ".......X", ".......X", ".......X", ".......X", ".......X", ".......X", "XXXXXXX.");

        var placement = board.Place(PieceShape.Parse("dot", "X"), new BoardCell(7, 7), 0);

        Assert.Equal([7], placement.ClearedRows);
        Assert.Equal([7], placement.ClearedColumns);
        Assert.Equal(2, placement.LinesCleared);
        // 7 + 7 blocks plus the dot make 15, and all go, although the corner belongs to both
        // lines.
        Assert.Equal(0, board.FilledCount);
        // One block placed, plus 10 times the square of two lines: 1 + 10 * 4 = 41.
        Assert.Equal(1 + 40, placement.Points);
    }

    [Fact]
    public void Placing_where_the_piece_does_not_fit_changes_nothing()
    {
        var board = BoardText.Fill(new Board(), "X");

        // The square would cover the block at (0, 0). Place must refuse before it writes any cell,
        // or the count would no longer be 1.
        Assert.Throws<InvalidOperationException>(() => board.Place(Square2, new BoardCell(0, 0), 0));
        Assert.Equal(1, board.FilledCount);
    }

    [Fact]
    public void Room_for_a_piece_is_looked_for_over_the_whole_board()
    {
        // The empty cells touch only at their corners, so a dot fits but neither a horizontal nor
        // a vertical pair does.
        var board = BoardText.Fill(new Board(), BoardText.AllButDiagonal);

        Assert.True(board.HasRoomFor(PieceShape.Parse("dot", "X")));
        Assert.False(board.HasRoomFor(PieceShape.Parse("domino", "XX")));
        Assert.False(board.HasRoomFor(PieceShape.Parse("domino-down", "X/X")));
    }
}

public class ScoringTests
{
    /// <summary>
    /// Points are blocks + 10 * lines * lines, so 3 blocks and 2 lines give 3 + 40 = 43.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(4, 1, 14)]
    [InlineData(3, 2, 43)]
    [InlineData(9, 3, 99)]
    public void Blocks_count_once_and_lines_cleared_together_count_squared(int blocks, int lines, int points) =>
        Assert.Equal(points, Scoring.PointsFor(blocks, lines));
}
