using PuzzleGame.Rules;

namespace PuzzleGame.Rules.Tests;

/// <summary>Boards written as eight rows of "X" (a block) and "." (empty), top row first.</summary>
internal static class BoardText
{
    private static readonly PieceShape Dot = PieceShape.Parse("dot", "X");

    /// <summary>Adds blocks where the rows say and the board has none; the result must hold no full line, or it would clear.</summary>
    public static Board Fill(Board board, params string[] rows)
    {
        for (var row = 0; row < rows.Length; row++)
        {
            for (var column = 0; column < rows[row].Length; column++)
            {
                if (rows[row][column] == 'X' && board[new BoardCell(column, row)] == Board.Empty)
                    board.Place(Dot, new BoardCell(column, row), 0);
            }
        }
        return board;
    }

    public static string[] Read(Board board) =>
        [.. Enumerable.Range(0, Board.Size).Select(row =>
            new string([.. Enumerable.Range(0, Board.Size).Select(c => board[new BoardCell(c, row)] == Board.Empty ? '.' : 'X')]))];

    /// <summary>Every cell empty but the main diagonal's: no line is full and only a single block fits.</summary>
    public static readonly string[] AllButDiagonal = [.. Enumerable.Range(0, Board.Size).Select(row =>
        new string([.. Enumerable.Range(0, Board.Size).Select(c => c == row ? '.' : 'X')]))];
}
