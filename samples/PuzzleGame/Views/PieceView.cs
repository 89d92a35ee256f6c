/*
 * Draws a piece as one image per block, all children of the given element. Show rebuilds the
 * images only when it gets a different piece object, and otherwise just recolours them, so calling
 * it repeatedly with a changing alpha is cheap.
 */
using System.Numerics;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using PuzzleGame.Rules;

namespace PuzzleGame.Views;

/// <summary>One piece drawn as blocks, centred in its element at a given block size; it draws nothing while empty.</summary>
internal sealed class PieceView
{
    private readonly UIRect _rect;
    private readonly Theme _theme;
    private readonly TextureAsset? _block;
    private readonly float _cell;
    private readonly float _pitch;
    private readonly List<UIImage> _blocks = [];
    private OfferedPiece? _piece;

    public PieceView(UIRect rect, Theme theme, TextureAsset? block, float cell, float gap)
    {
        _rect = rect;
        _theme = theme;
        _block = block;
        _cell = cell;
        _pitch = cell + gap;
    }

    public UIRect Rect => _rect;

    /// <summary>Shows <paramref name="piece"/> (nothing for null) at <paramref name="alpha"/>.</summary>
    public void Show(OfferedPiece? piece, float alpha = 1f)
    {
        // Compared by reference: an equal piece in a new object is built again. The old blocks are
        // destroyed first, or they would stay on screen under the new ones.
        if (!ReferenceEquals(piece, _piece))
        {
            foreach (var block in _blocks)
                block.Owner.Destroy();
            _blocks.Clear();
            _piece = piece;
            if (piece is not null)
                Build(piece.Shape);
        }
        if (piece is null)
            return;
        // Wraps around the theme's palette: with four colours, piece colour 5 takes entry 1.
        var color = _theme.Pieces[piece.Color % _theme.Pieces.Count];
        foreach (var block in _blocks)
            block.Color = color.WithAlpha(alpha);
    }

    private void Build(PieceShape shape)
    {
        // The last block has no gap after it: three blocks of 106 with gaps of 8 span 3 * 114 - 8
        // = 334.
        var size = new Vector2(shape.Width, shape.Height) * _pitch - new Vector2(_pitch - _cell);
        foreach (var cell in shape.Cells)
        {
            // Block centre measured from the piece's centre, with y growing upwards and rows
            // downwards. In that 334 wide piece, column 0 lies at 53 - 167 = -114 and column 1 at
            // 0.
            var offset = new Vector2(cell.Column * _pitch + _cell / 2, -(cell.Row * _pitch + _cell / 2)) + new Vector2(-size.X / 2, size.Y / 2);
            var rect = Ui.At(_rect.Owner, "Block", Ui.Middle, offset, new Vector2(_cell));
            _blocks.Add(Ui.Image(rect, ColorRgba.White, _cell * 0.15f, _block));
        }
    }
}
