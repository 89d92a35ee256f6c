using PuzzleGame.Rules;

namespace PuzzleGame.Views;

/// <summary>A piece shown on the board where it would land, with its top-left at <paramref name="Origin"/>; <paramref name="Problem"/> says why it would not.</summary>
internal sealed record PiecePreview(OfferedPiece Piece, BoardCell Origin, PlacementProblem? Problem)
{
    public bool Fits => Problem is null;
}
