namespace PuzzleGame.Views;

/// <summary>What the result card's buttons do.</summary>
internal sealed record ResultActions(Action Continue, Action EndGame, Action<string> SaveName, Action PlayAgain);
