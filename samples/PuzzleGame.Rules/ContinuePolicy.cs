namespace PuzzleGame.Rules;

/// <summary>
/// How often a lost game may go on, and for how many coins: the first continue costs <see cref="FirstCost"/>,
/// every later one <see cref="LaterCost"/>. Negative settings count as 0.
/// </summary>
public sealed record ContinuePolicy
{
    public ContinuePolicy(int chances, int firstCost, int laterCost)
    {
        Chances = Math.Max(0, chances);
        FirstCost = Math.Max(0, firstCost);
        LaterCost = Math.Max(0, laterCost);
    }

    public int Chances { get; }

    public int FirstCost { get; }

    public int LaterCost { get; }

    /// <summary>The price of the next continue after <paramref name="continuesUsed"/> of them, or null when none is left.</summary>
    public int? PriceAfter(int continuesUsed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(continuesUsed);
        if (continuesUsed >= Chances)
            return null;
        return continuesUsed == 0 ? FirstCost : LaterCost;
    }
}
