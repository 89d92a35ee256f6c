using PuzzleGame.Rules;
using PuzzleGame.Views;

namespace PuzzleGame.Play;

/// <summary>The line under the tray: how to move, and while a piece is held why it does not fit where it is shown.</summary>
internal static class MoveHint
{
    public const string Idle = "Drag a piece onto the board, or click a piece and then a cell";
    public const string Picked = "Click a cell for the piece, or the piece again to put it back";
    public const string FitsNowhere = "This piece fits nowhere on the board now; pick another";
    public const string OffBoard = "It does not fit there: part of it is off the board";
    public const string Occupied = "It does not fit there: the red blocks are in the way";

    /// <param name="session">The game.</param>
    /// <param name="held">The slot of the piece picked or dragged, or null.</param>
    /// <param name="picked">True when that piece was picked by a click rather than dragged.</param>
    /// <param name="preview">Where the held piece is shown on the board, or null.</param>
    public static string For(GameSession session, int? held, bool picked, PiecePreview? preview)
    {
        if (held is { } slot && session.Tray.Slots[slot] is { } piece && !session.Board.HasRoomFor(piece.Shape))
            return FitsNowhere;
        return preview?.Problem switch
        {
            PlacementProblem.OffBoard => OffBoard,
            PlacementProblem.Occupied => Occupied,
            _ => picked ? Picked : Idle,
        };
    }
}
