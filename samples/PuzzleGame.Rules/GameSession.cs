namespace PuzzleGame.Rules;

/// <summary>
/// One game: the board, the three pieces on offer, the score, the stages and the continues used. The game is
/// over when no piece on offer fits anywhere; a continue then empties a band of rows in the middle of the board,
/// wide enough for any piece, and offers three new pieces.
/// </summary>
public sealed class GameSession
{
    /// <summary>The first of the rows a continue empties.</summary>
    public const int ContinueBandFirstRow = (Board.Size - PieceCatalog.MaxExtent) / 2;

    /// <param name="rulesVersion">The edition of the rules, which decides the pieces on offer.</param>
    /// <param name="stages">The stage targets of this game.</param>
    /// <param name="colorCount">How many piece colours the theme has.</param>
    /// <param name="random">The source of the piece draws.</param>
    public GameSession(int rulesVersion, StageTrack stages, int colorCount, Random random)
        : this(PieceCatalog.ForVersion(rulesVersion), stages, colorCount, random)
    {
    }

    /// <summary>A game offering only <paramref name="shapes"/>, so that a test can set up a position.</summary>
    internal GameSession(IReadOnlyList<PieceShape> shapes, StageTrack stages, int colorCount, Random random)
    {
        ArgumentNullException.ThrowIfNull(stages);
        Tray = new PieceTray(shapes, colorCount, random);
        Stages = stages;
    }

    public Board Board { get; } = new();

    public PieceTray Tray { get; }

    public StageTrack Stages { get; }

    public int Score { get; private set; }

    public int ContinuesUsed { get; private set; }

    /// <summary>True when no piece on offer fits anywhere on the board.</summary>
    public bool IsOver => !Tray.Remaining.Any(p => Board.HasRoomFor(p.Shape));

    /// <summary>
    /// The price of a continue now under <paramref name="policy"/>, or null when the game is not over or no continue
    /// is left. The policy is asked at the moment of the offer, so changed settings apply to the next one.
    /// </summary>
    public int? ContinuePrice(ContinuePolicy policy)
    {
        ArgumentNullException.ThrowIfNull(policy);
        return IsOver ? policy.PriceAfter(ContinuesUsed) : null;
    }

    /// <summary>True when the piece in <paramref name="slot"/> could go down at <paramref name="origin"/>.</summary>
    public bool CanPlace(int slot, BoardCell origin) =>
        slot is >= 0 and < PieceTray.SlotCount && Tray.Slots[slot] is { } piece && Board.CanPlace(piece.Shape, origin);

    /// <summary>Puts the piece of a slot down at <paramref name="origin"/> (its top-left block's cell); null when it does not fit there.</summary>
    public MoveResult? TryPlace(int slot, BoardCell origin)
    {
        if (!CanPlace(slot, origin))
            return null;
        var piece = Tray.Take(slot);
        var placement = Board.Place(piece.Shape, origin, piece.Color);
        Score += placement.Points;
        var stageBefore = Stages.CurrentIndex;
        var coins = Stages.AddLines(placement.LinesCleared);
        return new MoveResult(placement, coins, Stages.CurrentIndex - stageBefore);
    }

    /// <summary>Goes on after the game was over: empties the middle band and offers new pieces. Paying is the caller's.</summary>
    /// <exception cref="InvalidOperationException">The game is not over, or <paramref name="policy"/> leaves no continue.</exception>
    public void Continue(ContinuePolicy policy)
    {
        if (ContinuePrice(policy) is null)
            throw new InvalidOperationException(IsOver ? "No continue is left." : "The game is not over.");
        ContinuesUsed++;
        Board.ClearRows(ContinueBandFirstRow, PieceCatalog.MaxExtent);
        Tray.Refill();
    }
}
