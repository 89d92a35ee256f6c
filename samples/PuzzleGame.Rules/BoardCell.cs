namespace PuzzleGame.Rules;

/// <summary>A cell of the board, or an offset inside a piece: columns from the left, rows from the top.</summary>
public readonly record struct BoardCell(int Column, int Row)
{
    public static BoardCell operator +(BoardCell a, BoardCell b) => new(a.Column + b.Column, a.Row + b.Row);

    public static BoardCell operator -(BoardCell a, BoardCell b) => new(a.Column - b.Column, a.Row - b.Row);
}
