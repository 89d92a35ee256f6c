using System.Numerics;
using GameShell.Engine.Objects;
using GameShell.Engine.UI;
using PuzzleGame.Rules;

namespace PuzzleGame.Views;

/// <summary>
/// The three pieces on offer, below the board. A picked piece sits on a lit slot; a piece that fits nowhere is
/// drawn faint; a piece being dragged leaves its slot empty.
/// </summary>
internal sealed class TrayView
{
    public const float SlotSide = 320;
    private const float BlockSize = 60;
    private const float BlockGap = 5;

    private readonly Theme _theme;
    private readonly UIImage[] _slots = new UIImage[PieceTray.SlotCount];
    private readonly PieceView[] _pieces = new PieceView[PieceTray.SlotCount];

    public TrayView(SceneObject canvas, Theme theme, ArtLibrary art)
    {
        _theme = theme;
        var tray = Ui.At(canvas, "Tray", Ui.Bottom, new Vector2(0, 170), new Vector2(3 * SlotSide + 40, SlotSide));
        for (var i = 0; i < PieceTray.SlotCount; i++)
        {
            var slot = Ui.At(tray.Owner, $"Slot{i}", Ui.Middle, new Vector2((i - 1) * (SlotSide + 20), 0), new Vector2(SlotSide));
            _slots[i] = Ui.Image(slot, theme.Accent.WithAlpha(0), 40);
            _pieces[i] = new PieceView(Ui.Fill(slot.Owner, "Piece"), theme, art.Texture(ArtLibrary.Block), BlockSize, BlockGap);
        }
    }

    /// <summary>The slot under <paramref name="point"/> (canvas units), or null.</summary>
    public int? SlotAt(Vector2 point)
    {
        for (var i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].Owner.GetComponent<UIRect>()!.CanvasBox.Contains(point))
                return i;
        }
        return null;
    }

    public void Show(GameSession session, int? picked, int? dragged)
    {
        for (var i = 0; i < PieceTray.SlotCount; i++)
        {
            var piece = session.Tray.Slots[i];
            _slots[i].Color = _theme.Accent.WithAlpha(i == picked ? 0.28f : 0.07f);
            var fits = piece is not null && session.Board.HasRoomFor(piece.Shape);
            _pieces[i].Show(i == dragged ? null : piece, fits ? 1f : 0.3f);
        }
    }
}
