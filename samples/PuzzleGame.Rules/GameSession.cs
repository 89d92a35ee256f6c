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

    public Board Board { get; private init; } = new();

    public PieceTray Tray { get; }

    public StageTrack Stages { get; }

    public int Score { get; private set; }

    public int ContinuesUsed { get; private set; }

    /// <summary>The game as it stands, to go on with later through <see cref="Resume"/>.</summary>
    public GameSnapshot Snapshot() =>
        new([.. Board.Cells], [.. Tray.Slots], Score, ContinuesUsed, Stages.Stages, Stages.CurrentIndex, Stages.Progress);

    /// <summary>Goes on with the game of <paramref name="snapshot"/> under the edition <paramref name="rulesVersion"/>; new pieces are drawn with <paramref name="random"/>.</summary>
    /// <exception cref="ArgumentException">
    /// The snapshot is no position of these rules: a board of another size or with a colour below 0, an offer of
    /// another size, empty, or with a piece the edition does not deal, negative counts, or stage progress beyond
    /// its stage. The message says which.
    /// </exception>
    public static GameSession Resume(GameSnapshot snapshot, int rulesVersion, int colorCount, Random random)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var shapes = PieceCatalog.ForVersion(rulesVersion);
        if (snapshot.Offer.Count != PieceTray.SlotCount || snapshot.Offer.All(piece => piece is null))
            throw new ArgumentException($"The offer holds {snapshot.Offer.Count(piece => piece is not null)} of {snapshot.Offer.Count} pieces.", nameof(snapshot));
        if (snapshot.Offer.OfType<OfferedPiece>().FirstOrDefault(piece => !shapes.Contains(piece.Shape) || piece.Color < 0) is { } odd)
            throw new ArgumentException($"The piece '{odd.Shape.Name}' of colour {odd.Color} is not dealt by rules version {rulesVersion}.", nameof(snapshot));
        if (snapshot.Score < 0 || snapshot.ContinuesUsed < 0)
            throw new ArgumentException($"The score {snapshot.Score} or the continues used {snapshot.ContinuesUsed} is negative.", nameof(snapshot));
        var session = new GameSession(shapes, StageTrack.Resume(snapshot.Stages, snapshot.StageIndex, snapshot.StageProgress), colorCount, random)
        {
            Board = Board.FromCells(snapshot.Cells),
            Score = snapshot.Score,
            ContinuesUsed = snapshot.ContinuesUsed,
        };
        session.Tray.Restore(snapshot.Offer);
        return session;
    }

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
