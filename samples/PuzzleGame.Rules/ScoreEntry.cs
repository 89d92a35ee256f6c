namespace PuzzleGame.Rules;

/// <summary>One line of the best-score list.</summary>
public sealed record ScoreEntry(string Name, int Score);
