namespace PuzzleGame.Rules;

/// <summary>
/// A game as it stands, in plain values, so that it can be kept between runs and go on where it stopped
/// (<see cref="GameSession.Snapshot"/>, <see cref="GameSession.Resume"/>).
/// </summary>
/// <param name="Cells">The board's <see cref="Board.Size"/> × <see cref="Board.Size"/> cells row by row from the top: a colour, or <see cref="Board.Empty"/>.</param>
/// <param name="Offer">The <see cref="PieceTray.SlotCount"/> slots from the left; null where the piece has been used.</param>
/// <param name="Score">The score so far.</param>
/// <param name="ContinuesUsed">The continues taken so far.</param>
/// <param name="Stages">The game's stage targets.</param>
/// <param name="StageIndex">The stage being played (the number of stages once all are done).</param>
/// <param name="StageProgress">Lines cleared towards that stage.</param>
public sealed record GameSnapshot(
    IReadOnlyList<int> Cells,
    IReadOnlyList<OfferedPiece?> Offer,
    int Score,
    int ContinuesUsed,
    IReadOnlyList<StageTarget> Stages,
    int StageIndex,
    int StageProgress);
