namespace PuzzleGame.Rules;

/// <summary>
/// One point per block put down, and for lines cleared together 10 × lines × lines, so that clearing two at
/// once (40) is worth more than clearing them one by one (20).
/// </summary>
public static class Scoring
{
    public const int PointsPerLine = 10;

    public static int PointsFor(int blocksPlaced, int linesCleared)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(blocksPlaced);
        ArgumentOutOfRangeException.ThrowIfNegative(linesCleared);
        return blocksPlaced + PointsPerLine * linesCleared * linesCleared;
    }
}
