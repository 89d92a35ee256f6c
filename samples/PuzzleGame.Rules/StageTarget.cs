namespace PuzzleGame.Rules;

/// <summary>One stage of a game: clear <paramref name="Lines"/> lines to finish it and earn <paramref name="RewardCoins"/>.</summary>
public sealed record StageTarget(int Lines, int RewardCoins);
