namespace PuzzleGame.Rules;

/// <summary>
/// The 8 × 8 board. Each cell is empty or holds a block of a colour (an index into the theme's piece colours).
/// A placement that fills rows or columns clears them at once, all together.
/// </summary>
public sealed class Board
{
    public const int Size = 8;

    /// <summary>What an empty cell holds.</summary>
    public const int Empty = -1;

    private readonly int[] _cells = Enumerable.Repeat(Empty, Size * Size).ToArray();

    /// <summary>The cells row by row from the top: a colour, or <see cref="Empty"/>.</summary>
    public IReadOnlyList<int> Cells => _cells;

    /// <summary>A board holding <paramref name="cells"/>, row by row from the top.</summary>
    /// <exception cref="ArgumentException">Not <see cref="Size"/> × <see cref="Size"/> cells, or a colour below 0.</exception>
    public static Board FromCells(IReadOnlyList<int> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (cells.Count != Size * Size || cells.Any(c => c < Empty))
            throw new ArgumentException($"A board has {Size * Size} cells, each {Empty} or a colour of 0 or more.", nameof(cells));
        var board = new Board();
        for (var i = 0; i < cells.Count; i++)
            board._cells[i] = cells[i];
        return board;
    }

    /// <summary>How many cells hold a block.</summary>
    public int FilledCount => _cells.Count(c => c != Empty);

    /// <summary>The colour of the block in the cell, or <see cref="Empty"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The cell is off the board.</exception>
    public int this[BoardCell cell] => _cells[IndexOf(cell)];

    public static bool Contains(BoardCell cell) =>
        cell.Column is >= 0 and < Size && cell.Row is >= 0 and < Size;

    /// <summary>True when every block of <paramref name="shape"/> lands on an empty cell of the board, its top-left at <paramref name="origin"/>.</summary>
    public bool CanPlace(PieceShape shape, BoardCell origin) => ProblemAt(shape, origin) is null;

    /// <summary>Why <paramref name="shape"/> cannot go down at <paramref name="origin"/>, or null when it can; off the board comes first.</summary>
    public PlacementProblem? ProblemAt(PieceShape shape, BoardCell origin)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (!shape.Cells.All(offset => Contains(origin + offset)))
            return PlacementProblem.OffBoard;
        return shape.Cells.All(offset => this[origin + offset] == Empty) ? null : PlacementProblem.Occupied;
    }

    /// <summary>True when the shape fits somewhere on the board.</summary>
    public bool HasRoomFor(PieceShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        for (var row = 0; row <= Size - shape.Height; row++)
        {
            for (var column = 0; column <= Size - shape.Width; column++)
            {
                if (CanPlace(shape, new BoardCell(column, row)))
                    return true;
            }
        }
        return false;
    }

    /// <summary>Puts the shape down and clears every row and column it filled.</summary>
    /// <exception cref="InvalidOperationException">The shape does not fit there (see <see cref="CanPlace"/>).</exception>
    public Placement Place(PieceShape shape, BoardCell origin, int color)
    {
        if (!CanPlace(shape, origin))
            throw new InvalidOperationException($"The piece '{shape.Name}' does not fit at column {origin.Column}, row {origin.Row}.");
        ArgumentOutOfRangeException.ThrowIfNegative(color);
        foreach (var offset in shape.Cells)
            _cells[IndexOf(origin + offset)] = color;

        var rows = Enumerable.Range(0, Size).Where(r => Enumerable.Range(0, Size).All(c => this[new BoardCell(c, r)] != Empty)).ToArray();
        var columns = Enumerable.Range(0, Size).Where(c => Enumerable.Range(0, Size).All(r => this[new BoardCell(c, r)] != Empty)).ToArray();
        // Found first, cleared after: a block in a full row and a full column goes once, and both lines count.
        foreach (var row in rows)
            ClearCells(Enumerable.Range(0, Size).Select(c => new BoardCell(c, row)));
        foreach (var column in columns)
            ClearCells(Enumerable.Range(0, Size).Select(r => new BoardCell(column, r)));
        return new Placement(shape.Cells.Count, rows, columns);
    }

    /// <summary>Empties <paramref name="count"/> whole rows from <paramref name="firstRow"/> down.</summary>
    public void ClearRows(int firstRow, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(firstRow);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(firstRow + count, Size);
        for (var row = firstRow; row < firstRow + count; row++)
            ClearCells(Enumerable.Range(0, Size).Select(c => new BoardCell(c, row)));
    }

    private void ClearCells(IEnumerable<BoardCell> cells)
    {
        foreach (var cell in cells)
            _cells[IndexOf(cell)] = Empty;
    }

    private static int IndexOf(BoardCell cell) =>
        Contains(cell) ? cell.Row * Size + cell.Column
            : throw new ArgumentOutOfRangeException(nameof(cell), cell, "The cell is off the board.");
}
