namespace PuzzleGame.Rules;

/// <summary>Every piece the rules know, and the ones each edition offers. No piece is larger than 4 × 4.</summary>
public static class PieceCatalog
{
    /// <summary>The largest width or height of any piece; a continue frees a band this high.</summary>
    public const int MaxExtent = 4;

    /// <summary>All pieces, in a fixed order.</summary>
    public static IReadOnlyList<PieceShape> All { get; } =
    [
        PieceShape.Parse("dot", "X"),
        PieceShape.Parse("domino-across", "XX"),
        PieceShape.Parse("domino-down", "X/X"),
        PieceShape.Parse("line3-across", "XXX"),
        PieceShape.Parse("line3-down", "X/X/X"),
        PieceShape.Parse("line4-across", "XXXX"),
        PieceShape.Parse("line4-down", "X/X/X/X"),
        PieceShape.Parse("square2", "XX/XX"),
        PieceShape.Parse("square3", "XXX/XXX/XXX"),
        PieceShape.Parse("corner-top-left", "XX/X."),
        PieceShape.Parse("corner-top-right", "XX/.X"),
        PieceShape.Parse("corner-bottom-left", "X./XX"),
        PieceShape.Parse("corner-bottom-right", ".X/XX"),
        PieceShape.Parse("tee", "XXX/.X."),
        PieceShape.Parse("ell", "X./X./XX"),
        PieceShape.Parse("plus", ".X./XXX/.X.", sinceVersion: 2),
    ];

    /// <summary>The pieces the edition <paramref name="rulesVersion"/> offers.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The edition is not 1 to <see cref="RulesVersion.Latest"/>.</exception>
    public static IReadOnlyList<PieceShape> ForVersion(int rulesVersion)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rulesVersion, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rulesVersion, RulesVersion.Latest);
        return [.. All.Where(p => p.SinceVersion <= rulesVersion)];
    }
}
