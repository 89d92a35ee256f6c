/*
 * Exercises a whole game session: moves from the tray, stage rewards, the end of the game and paid
 * continues. Most tests offer a single known shape, so the outcome does not hang on the random
 * draw. They fill session.Board directly, which changes the position without touching score,
 * stages or tray. The session then judges that position through TryPlace, IsOver and
 * ContinuePrice.
 */
using PuzzleGame.Rules;

namespace PuzzleGame.Rules.Tests;

public class GameSessionTests
{
    private static readonly PieceShape Domino = PieceShape.Parse("domino", "XX");

    /// <summary>
    /// Two continues: the first costs 100, the later one 200.
    /// </summary>
    private static readonly ContinuePolicy TwoChances = new(2, 100, 200);

    /// <summary>
    /// One cleared line finishes the first stage and pays 25, so a single move can show a stage
    /// reward.
    /// </summary>
    private static GameSession Session(PieceShape shape) =>
        new([shape], new StageTrack([new StageTarget(1, 25), new StageTarget(5, 50)]), 3, new Random(3));

    [Fact]
    public void A_move_scores_counts_towards_the_stage_and_uses_the_piece()
    {
        var session = Session(Domino);
        // Six blocks leave columns 6 and 7 of row 0 open, just enough for the domino to complete
        // the row.
        BoardText.Fill(session.Board, "XXXXXX..");

        var move = session.TryPlace(1, new BoardCell(6, 0));

        Assert.NotNull(move);
        Assert.Equal(1, move.Placement.LinesCleared);
        // Only the domino's two blocks count, plus 10 for one line; the six put down by Fill earn
        // nothing.
        Assert.Equal(2 + 10, session.Score);
        Assert.Equal((25, 1), (move.StageCoins, move.StagesFinished));
        Assert.Null(session.Tray.Slots[1]);
    }

    /// <summary>
    /// The cases are a domino running over the right edge from column 7, then slot numbers just
    /// above and just below the valid 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 7, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(-1, 0, 0)]
    public void A_move_that_does_not_fit_or_names_no_piece_changes_nothing(int slot, int column, int row)
    {
        var session = Session(Domino);
        BoardText.Fill(session.Board, "X");

        Assert.Null(session.TryPlace(slot, new BoardCell(column, row)));
        // Slot 0 is valid here, but the cell (0, 0) is already filled.
        Assert.Null(session.TryPlace(0, new BoardCell(0, 0)));
        Assert.Equal(0, session.Score);
        Assert.Equal(1, session.Board.FilledCount);
        Assert.All(session.Tray.Slots, Assert.NotNull);
    }

    [Fact]
    public void The_game_is_over_when_no_piece_on_offer_fits_and_a_continue_costs_the_first_price()
    {
        var session = Session(Domino);
        Assert.False(session.IsOver);
        // No price is given while a move is still possible, even though both chances are unused.
        Assert.Null(session.ContinuePrice(TwoChances));

        // This leaves only single-cell gaps, too small for a domino. IsOver follows the board as
        // it now stands, with no move made through the session.
        BoardText.Fill(session.Board, BoardText.AllButDiagonal);

        Assert.True(session.IsOver);
        Assert.Equal(100, session.ContinuePrice(TwoChances));
    }

    [Fact]
    public void A_continue_empties_a_band_where_every_piece_fits_and_the_next_one_costs_the_later_price()
    {
        var session = Session(Domino);
        BoardText.Fill(session.Board, BoardText.AllButDiagonal);

        session.Continue(TwoChances);

        Assert.False(session.IsOver);
        Assert.Equal(1, session.ContinuesUsed);
        // The whole catalogue is checked, not just the domino on offer, because the freed band
        // must suit any piece drawn later.
        Assert.All(PieceCatalog.All, p => Assert.True(session.Board.HasRoomFor(p), p.Name));
        var rows = BoardText.Read(session.Board);
        Assert.All(rows.Skip(GameSession.ContinueBandFirstRow).Take(PieceCatalog.MaxExtent), r => Assert.Equal("........", r));
        // Row 0 lies outside the band and must keep its blocks.
        Assert.Equal(BoardText.AllButDiagonal[0], rows[0]);

        // Fill skips cells that already hold a block, so this only closes the band again and ends
        // the game a second time.
        BoardText.Fill(session.Board, BoardText.AllButDiagonal);
        Assert.Equal(200, session.ContinuePrice(TwoChances));
        // The session remembers how many continues were used, while prices come from the policy
        // passed in: with one used, this policy asks its later price, 150.
        Assert.Equal(150, session.ContinuePrice(new ContinuePolicy(3, 90, 150)));
    }

    [Fact]
    public void No_continue_is_offered_while_playing_or_once_the_chances_are_used()
    {
        var oneChance = new ContinuePolicy(1, 100, 200);
        var session = Session(Domino);
        Assert.Throws<InvalidOperationException>(() => session.Continue(oneChance));

        BoardText.Fill(session.Board, BoardText.AllButDiagonal);
        session.Continue(oneChance);
        BoardText.Fill(session.Board, BoardText.AllButDiagonal);

        Assert.True(session.IsOver);
        Assert.Null(session.ContinuePrice(oneChance));
        Assert.Throws<InvalidOperationException>(() => session.Continue(oneChance));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_session_of_an_edition_offers_that_editions_pieces(int version)
    {
        // No stages are needed here. 200 offers of three pieces make 600 draws, enough with this
        // fixed seed for each piece of the edition to turn up.
        var session = new GameSession(version, new StageTrack([]), 3, new Random(5));
        var offered = new HashSet<PieceShape>();
        for (var i = 0; i < 200; i++)
        {
            offered.UnionWith(session.Tray.Remaining.Select(p => p.Shape));
            session.Tray.Refill();
        }

        Assert.Equal(PieceCatalog.ForVersion(version).ToHashSet(), offered);
    }
}
