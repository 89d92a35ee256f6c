using System.Numerics;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using PuzzleGame.Rules;

namespace PuzzleGame.Views;

/// <summary>
/// The board: a panel with 8 × 8 cells, empty ones in the theme's cell colour, filled ones as blocks of their
/// piece's colour. A preview shows where a piece would go, and lights up the lines it would clear.
/// </summary>
internal sealed class BoardView
{
    private const float PreviewAlpha = 0.5f;
    private const float BlockedAlpha = 0.45f;

    /// <summary>The colour of the blocks in the way of a piece that does not fit where it is shown.</summary>
    public static readonly ColorRgba Blocked = ColorRgba.FromBytes(232, 72, 72);

    private readonly UIRect _rect;
    private readonly Theme _theme;
    private readonly TextureAsset? _block;
    private readonly UIImage[,] _cells = new UIImage[Board.Size, Board.Size];

    public BoardView(SceneObject canvas, Theme theme, ArtLibrary art)
    {
        _theme = theme;
        _block = art.Texture(ArtLibrary.Block);
        _rect = Ui.At(canvas, "Board", Ui.Middle, new Vector2(0, 60), new Vector2(BoardGeometry.Side));
        Ui.Image(_rect, theme.Board, 36);
        for (var row = 0; row < Board.Size; row++)
        {
            for (var column = 0; column < Board.Size; column++)
            {
                var cell = Ui.At(_rect.Owner, $"Cell{column}{row}", Ui.TopLeft, BoardGeometry.CellOffset(new BoardCell(column, row)), new Vector2(BoardGeometry.Cell));
                _cells[column, row] = Ui.Image(cell, theme.Cell, 16);
            }
        }
    }

    /// <summary>The board's top-left corner in canvas units.</summary>
    public Vector2 TopLeft => new(_rect.CanvasBox.Min.X, _rect.CanvasBox.Max.Y);

    public bool Contains(Vector2 point) => _rect.CanvasBox.Contains(point);

    /// <summary>
    /// Draws <paramref name="board"/>, with <paramref name="preview"/> (when given) where it would land: in the
    /// piece's colour where it fits, with the lines it would clear lit; in red where it does not, the blocks in
    /// its way full red.
    /// </summary>
    public void Show(Board board, PiecePreview? preview = null)
    {
        var previewCells = preview is { } p ? p.Piece.Shape.Cells.Select(c => p.Origin + c).Where(Board.Contains).ToHashSet() : [];
        var fits = preview?.Fits == true;
        var lit = fits ? LinesCompletedBy(board, previewCells) : [];
        for (var row = 0; row < Board.Size; row++)
        {
            for (var column = 0; column < Board.Size; column++)
            {
                var at = new BoardCell(column, row);
                var image = _cells[column, row];
                var color = board[at];
                var previewed = previewCells.Contains(at);
                if (previewed && !fits)
                    Block(image, color == Board.Empty ? Blocked.WithAlpha(BlockedAlpha) : Blocked);
                else if (previewed)
                    Block(image, PieceColor(preview!.Piece.Color).WithAlpha(PreviewAlpha));
                else if (color != Board.Empty)
                    Block(image, lit.Contains(at) ? ColorRgba.White : PieceColor(color));
                else
                    Empty(image);
            }
        }
    }

    private ColorRgba PieceColor(int color) => _theme.Pieces[color % _theme.Pieces.Count];

    private void Block(UIImage image, ColorRgba color)
    {
        image.Texture = _block;
        image.Color = color;
    }

    private void Empty(UIImage image)
    {
        image.Texture = null;
        image.Color = _theme.Cell;
    }

    /// <summary>The filled cells of every row and column that the preview's blocks would complete.</summary>
    private static HashSet<BoardCell> LinesCompletedBy(Board board, HashSet<BoardCell> preview)
    {
        var lit = new HashSet<BoardCell>();
        if (preview.Count == 0)
            return lit;
        bool Filled(BoardCell c) => board[c] != Board.Empty || preview.Contains(c);
        for (var i = 0; i < Board.Size; i++)
        {
            var row = Enumerable.Range(0, Board.Size).Select(c => new BoardCell(c, i)).ToArray();
            var column = Enumerable.Range(0, Board.Size).Select(r => new BoardCell(i, r)).ToArray();
            if (row.All(Filled))
                lit.UnionWith(row);
            if (column.All(Filled))
                lit.UnionWith(column);
        }
        return lit;
    }
}
