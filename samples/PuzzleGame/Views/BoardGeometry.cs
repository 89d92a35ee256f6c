using System.Numerics;
using PuzzleGame.Rules;

namespace PuzzleGame.Views;

/// <summary>Where the board's cells lie, in canvas units: a square of cells with gaps between them and a margin around.</summary>
internal static class BoardGeometry
{
    public const float Cell = 106;
    public const float Gap = 8;
    public const float Pitch = Cell + Gap;
    public const float Margin = 18;
    public const float Side = Board.Size * Pitch - Gap + 2 * Margin;

    /// <summary>The offset of a cell's top-left corner from the board's top-left corner (y grows upwards).</summary>
    public static Vector2 CellOffset(BoardCell cell) => new(Margin + cell.Column * Pitch, -(Margin + cell.Row * Pitch));

    /// <summary>
    /// The cell a piece's top-left block lands on when the piece is centred on <paramref name="point"/>, for a
    /// board whose top-left corner is <paramref name="boardTopLeft"/>. It may be off the board.
    /// </summary>
    public static BoardCell OriginFor(Vector2 point, PieceShape shape, Vector2 boardTopLeft)
    {
        var topLeftBlock = point + new Vector2(-(shape.Width - 1) * Pitch / 2, (shape.Height - 1) * Pitch / 2);
        var column = MathF.Floor((topLeftBlock.X - boardTopLeft.X - Margin + Gap / 2) / Pitch);
        var row = MathF.Floor((boardTopLeft.Y - Margin + Gap / 2 - topLeftBlock.Y) / Pitch);
        return new BoardCell((int)column, (int)row);
    }
}
