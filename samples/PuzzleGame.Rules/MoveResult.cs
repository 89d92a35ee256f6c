namespace PuzzleGame.Rules;

/// <summary>What a move did: the placement, the coins its finished stages earned, and how many stages it finished.</summary>
public sealed record MoveResult(Placement Placement, int StageCoins, int StagesFinished);
