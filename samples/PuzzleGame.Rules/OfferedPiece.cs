namespace PuzzleGame.Rules;

/// <summary>A piece on offer: its shape and the colour its blocks will have.</summary>
public sealed record OfferedPiece(PieceShape Shape, int Color);
