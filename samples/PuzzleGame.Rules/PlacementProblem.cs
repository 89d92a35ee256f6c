namespace PuzzleGame.Rules;

/// <summary>Why a piece cannot go down where it is held.</summary>
public enum PlacementProblem
{
    /// <summary>A block of it would lie outside the board.</summary>
    OffBoard,

    /// <summary>A block of it would land on a cell that holds one already.</summary>
    Occupied,
}
