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
    public static BoardCell OriginFor(Vector2 point, PieceShape shape, Vector2 boardTopLeft) =>
        CellAt(point + new Vector2(-(shape.Width - 1) * Pitch / 2, (shape.Height - 1) * Pitch / 2), boardTopLeft);

    /// <summary>
    /// The cell a picked piece's top-left block lands on when the player points at <paramref name="point"/>: the
    /// piece is held by its <see cref="HeldBlock"/>, which goes on the cell pointed at. It may be off the board.
    /// </summary>
    public static BoardCell PickedOriginFor(Vector2 point, PieceShape shape, Vector2 boardTopLeft) =>
        CellAt(point, boardTopLeft) - HeldBlock(shape);

    /// <summary>
    /// The block a picked piece is held by: the one nearest the middle of the piece (the first such in reading
    /// order), so that the cell clicked always gets a block and the piece spreads evenly around it.
    /// </summary>
    public static BoardCell HeldBlock(PieceShape shape)
    {
        var middle = new Vector2(shape.Width - 1, shape.Height - 1) / 2;
        return shape.Cells.MinBy(cell => Vector2.DistanceSquared(new Vector2(cell.Column, cell.Row), middle));
    }

    /// <summary>The cell nearest to <paramref name="point"/>, gaps split between their two cells; it may be off the board.</summary>
    public static BoardCell CellAt(Vector2 point, Vector2 boardTopLeft)
    {
        var column = MathF.Floor((point.X - boardTopLeft.X - Margin + Gap / 2) / Pitch);
        var row = MathF.Floor((boardTopLeft.Y - Margin + Gap / 2 - point.Y) / Pitch);
        return new BoardCell((int)column, (int)row);
    }
}
