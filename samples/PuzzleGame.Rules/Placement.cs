namespace PuzzleGame.Rules;

/// <summary>What one placement did: how many blocks went down and which full rows and columns it cleared.</summary>
public sealed record Placement(int BlocksPlaced, IReadOnlyList<int> ClearedRows, IReadOnlyList<int> ClearedColumns)
{
    /// <summary>Rows and columns cleared together.</summary>
    public int LinesCleared => ClearedRows.Count + ClearedColumns.Count;

    /// <summary>The points it scores (see <see cref="Scoring"/>).</summary>
    public int Points => Scoring.PointsFor(BlocksPlaced, LinesCleared);
}
