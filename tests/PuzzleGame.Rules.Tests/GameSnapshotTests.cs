/*
 * Checks that a game session can be written to a snapshot and resumed, and that snapshots breaking
 * the rules are refused. Played brings a session to a known position, and the tests resume its
 * snapshot either as taken or with one part changed.
 */
using PuzzleGame.Rules;

namespace PuzzleGame.Rules.Tests;

public class GameSnapshotTests
{
    private static readonly PieceShape Plus = PieceCatalog.All.Single(p => p.Name == "plus");

    private static GameSession Played()
    {
        var session = new GameSession(2, new StageTrack([new StageTarget(1, 25), new StageTarget(5, 50)]), 4, new Random(7));
        // Row 0 lacks only column 7, so a dot at (7, 0) clears it. That one line completes the
        // first stage, which leaves stage index 1 with progress 0.
        BoardText.Fill(session.Board, "XXXXXXX.", "", "..X");
        for (var i = 0; i < 2000 && session.Tray.Slots[0]!.Shape.Name != "dot"; i++)
            session.Tray.Refill();
        Assert.NotNull(session.TryPlace(0, new BoardCell(7, 0)));
        return session;
    }

    [Fact]
    public void A_resumed_game_is_the_game_that_was_kept_and_plays_on()
    {
        var kept = Played();

        // Resuming with another seed than Played uses means a matching tray must come from the
        // snapshot, not from the same draws.
        var resumed = GameSession.Resume(kept.Snapshot(), 2, 4, new Random(1));

        Assert.Equal(BoardText.Read(kept.Board), BoardText.Read(resumed.Board));
        Assert.Equal(kept.Board.Cells, resumed.Board.Cells);
        Assert.Equal(kept.Tray.Slots, resumed.Tray.Slots);
        Assert.Equal((kept.Score, kept.ContinuesUsed), (resumed.Score, resumed.ContinuesUsed));
        Assert.Equal((1, 0), (resumed.Stages.CurrentIndex, resumed.Stages.Progress));
        Assert.Equal(kept.Stages.Stages, resumed.Stages.Stages);
        // Slot 0 was spent in Played, so the first piece left is looked up.
        var slot = resumed.Tray.Slots.ToList().FindIndex(p => p is not null);
        Assert.NotNull(resumed.TryPlace(slot, new BoardCell(0, 4)));
    }

    public static TheoryData<string> Damages => ["board size", "negative colour", "offer size", "empty offer", "unknown piece", "negative score", "stage beyond", "progress beyond"];

    /// <summary>
    /// "unknown piece" has the dot's name but is freshly parsed, not the catalogue's object. The
    /// last case gives stage 0 a progress of 1, though one line already completes it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_snapshot_that_is_no_position_of_the_rules_is_refused(string damage)
    {
        var good = Played().Snapshot();
        var damaged = damage switch
        {
            "board size" => good with { Cells = [.. good.Cells.Skip(1)] },
            "negative colour" => good with { Cells = [-2, .. good.Cells.Skip(1)] },
            "offer size" => good with { Offer = [.. good.Offer.Take(2)] },
            "empty offer" => good with { Offer = [null, null, null] },
            "unknown piece" => good with { Offer = [new OfferedPiece(PieceShape.Parse("dot", "X"), 0), null, null] },
            "negative score" => good with { Score = -1 },
            "stage beyond" => good with { StageIndex = 3 },
            _ => good with { StageIndex = 0, StageProgress = 1 },
        };

        Assert.ThrowsAny<ArgumentException>(() => GameSession.Resume(damaged, 2, 4, new Random(1)));
    }

    [Fact]
    public void A_piece_of_a_later_edition_is_refused_by_an_earlier_one()
    {
        var snapshot = Played().Snapshot() with { Offer = [new OfferedPiece(Plus, 1), null, null] };

        // Resuming under version 2 shows that only the version causes the refusal below.
        Assert.NotNull(GameSession.Resume(snapshot, 2, 4, new Random(1)));
        Assert.Throws<ArgumentException>(() => GameSession.Resume(snapshot, 1, 4, new Random(1)));
    }
}
