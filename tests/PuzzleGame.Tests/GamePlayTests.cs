/*
 * Plays the running game through the headless pointer and checks the session, the colours and
 * texts on screen, and the coins and scores in the store. A dragged piece is aimed by its centre
 * with DropPoint, a picked one by the cell of its held block with PickPoint. Some tests first
 * change the board or the tray directly; the screen follows such a change only after Game.Refresh,
 * which Offer and OneMoveFromTheEnd call themselves.
 */
using GameShell.Engine.UI;
using PuzzleGame.Rules;
using PuzzleGame.Views;
using TencentMMKV;

namespace PuzzleGame.Tests;

/// <summary>Moves made with the pointer, the continue offer and the best-score list.</summary>
[Collection(ProcessWide.Name)]
public sealed class GamePlayTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case has its own host and game,
    /// and Dispose ends them before the next one starts.
    /// </summary>
    private readonly GameScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    [Fact]
    public void A_piece_dragged_onto_the_board_lands_where_it_was_dropped()
    {
        // Read before the drag, because a successful drop empties the slot.
        var piece = _screen.Session.Tray.Slots[1]!;

        _screen.Drag(_screen.CentreOf("Slot1"), _screen.DropPoint(piece.Shape, new BoardCell(2, 3)));

        Assert.All(piece.Shape.Cells, c => Assert.Equal(piece.Color, _screen.Session.Board[new BoardCell(2, 3) + c]));
        Assert.Equal(piece.Shape.Cells.Count, _screen.Session.Board.FilledCount);
        Assert.Null(_screen.Session.Tray.Slots[1]);
        // On an empty board no single piece can complete a line, so the score is just one point
        // for each block.
        Assert.Equal(piece.Shape.Cells.Count, _screen.Session.Score);
    }

    [Fact]
    public void A_piece_dropped_off_the_board_or_where_it_does_not_fit_goes_back_to_its_slot()
    {
        var piece = _screen.Session.Tray.Slots[0]!;

        _screen.Drag(_screen.CentreOf("Slot0"), _screen.CentreOf("Score"));
        // One column too far right: a piece of width 3 gets origin 6 and would cover columns 6, 7
        // and 8, while the last column is 7.
        _screen.Drag(_screen.CentreOf("Slot0"), _screen.DropPoint(piece.Shape, new BoardCell(Board.Size - piece.Shape.Width + 1, 0)));

        Assert.Same(piece, _screen.Session.Tray.Slots[0]);
        Assert.Equal(0, _screen.Session.Board.FilledCount);
    }

    [Fact]
    public void A_clicked_piece_is_picked_and_goes_to_the_cell_clicked_next()
    {
        var piece = _screen.Session.Tray.Slots[2]!;

        _screen.Click(_screen.CentreOf("Slot2"));
        // Picked holds the slot's index, and null when no piece is picked.
        Assert.Equal(2, _screen.Game.Picked);
        _screen.Click(_screen.PickPoint(piece.Shape, new BoardCell(0, 0)));

        Assert.All(piece.Shape.Cells, c => Assert.Equal(piece.Color, _screen.Session.Board[c]));
        Assert.Null(_screen.Game.Picked);
    }

    /// <summary>
    /// The preview is the piece's own colour at half opacity. It is only drawn: leaving the board
    /// gives the cells their empty colour back, and the session's board stays empty throughout.
    /// </summary>
    [Fact]
    public void A_picked_piece_shows_where_it_would_land_while_the_pointer_is_over_the_board()
    {
        var piece = _screen.Session.Tray.Slots[0]!;
        var theme = GameScreen.ThemeOf("v2");
        var origin = new BoardCell(3, 3);

        _screen.Click(_screen.CentreOf("Slot0"));
        _screen.Move(_screen.PickPoint(piece.Shape, origin));

        Assert.All(piece.Shape.Cells, c => Assert.Equal(theme.Pieces[piece.Color].WithAlpha(0.5f), _screen.ColorOf($"Cell{(origin + c).Column}{(origin + c).Row}")));
        _screen.Move(_screen.CentreOf("Score"));
        Assert.All(piece.Shape.Cells, c => Assert.Equal(theme.Cell, _screen.ColorOf($"Cell{(origin + c).Column}{(origin + c).Row}")));
        Assert.Equal(0, _screen.Session.Board.FilledCount);
    }

    [Theory]
    [InlineData("dot")]
    [InlineData("domino-across")]
    [InlineData("domino-down")]
    [InlineData("square2")]
    [InlineData("corner-top-left")]
    [InlineData("corner-bottom-right")]
    [InlineData("line4-across")]
    [InlineData("line4-down")]
    [InlineData("tee")]
    [InlineData("square3")]
    public void A_picked_piece_lands_on_the_cell_clicked_where_its_preview_showed(string shape)
    {
        var piece = _screen.Offer(0, shape);
        var clicked = new BoardCell(3, 4);

        _screen.Click(_screen.CentreOf("Slot0"));
        _screen.Move(_screen.CentreOf($"Cell{clicked.Column}{clicked.Row}"));
        // Collected before the click, since placing the piece replaces the half-transparent
        // preview with solid blocks. The two sets are then compared regardless of order.
        var previewed = _screen.CellsColoured(GameScreen.ThemeOf("v2").Pieces[piece.Color].WithAlpha(0.5f));
        _screen.Click(_screen.CentreOf($"Cell{clicked.Column}{clicked.Row}"));

        Assert.Equal(piece.Shape.Cells.Count, previewed.Count);
        Assert.Contains(clicked, previewed);
        Assert.Equal(previewed, _screen.FilledCells());
        Assert.Null(_screen.Session.Tray.Slots[0]);
    }

    [Fact]
    public void Where_a_picked_piece_does_not_fit_its_preview_shows_it_in_red_and_the_hint_says_why()
    {
        _screen.Offer(0, "square2");
        // Placed straight on the board, past the game, so Refresh is needed for the screen to show
        // the block.
        _screen.Session.Board.Place(PieceCatalog.All.Single(p => p.Name == "dot"), new BoardCell(4, 4), 0);
        _screen.Game.Refresh();
        _screen.Click(_screen.CentreOf("Slot0"));
        Assert.Equal("Click a cell for the piece, or the piece again to put it back", HintText());

        // Cell names give the column, then the row. Over Cell33 the square covers columns 3 and 4
        // of rows 3 and 4; the taken Cell44 turns solid red and the three free cells a fainter
        // red.
        _screen.Move(_screen.CentreOf("Cell33"));
        Assert.Equal("It does not fit there: the red blocks are in the way", HintText());
        Assert.Equal(BoardView.Blocked, _screen.ColorOf("Cell44"));
        Assert.All(new[] { "Cell33", "Cell43", "Cell34" }, cell => Assert.Equal(BoardView.Blocked.WithAlpha(0.45f), _screen.ColorOf(cell)));

        // From (7, 7) the square would also need column 8 and row 8, so Cell77 is the only one of
        // its cells that can be coloured.
        _screen.Move(_screen.CentreOf("Cell77"));
        Assert.Equal("It does not fit there: part of it is off the board", HintText());
        Assert.Equal(BoardView.Blocked.WithAlpha(0.45f), _screen.ColorOf("Cell77"));

        // A refused click leaves the piece in hand: Picked is still slot 0, and the one filled
        // cell is the dot placed above.
        _screen.Click(_screen.CentreOf("Cell77"));
        Assert.Equal(1, _screen.Session.Board.FilledCount);
        Assert.Equal(0, _screen.Game.Picked);
    }

    [Fact]
    public void A_picked_piece_that_fits_nowhere_says_so_and_the_hint_comes_back_when_it_is_put_back()
    {
        _screen.OneMoveFromTheEnd();

        // Slot 1 holds a piece of more than one block, and no two empty cells touch, so it has no
        // place anywhere. It can still be picked, and the hint then tells why no cell will take
        // it.
        _screen.Click(_screen.CentreOf("Slot1"));
        Assert.Equal("This piece fits nowhere on the board now; pick another", HintText());
        _screen.Click(_screen.CentreOf("Slot1"));

        Assert.Equal("Drag a piece onto the board, or click a piece and then a cell", HintText());
    }

    [Fact]
    public void A_second_click_on_the_picked_piece_puts_it_back()
    {
        _screen.Click(_screen.CentreOf("Slot0"));
        _screen.Click(_screen.CentreOf("Slot0"));
        // With the piece put back, a click on a free cell must place nothing.
        _screen.Click(_screen.CentreOf("Cell33"));

        Assert.Null(_screen.Game.Picked);
        Assert.Equal(0, _screen.Session.Board.FilledCount);
    }

    /// <summary>
    /// The last dot fills (0, 0), but row 0 still has a gap at column 4 and column 0 one at row 4.
    /// No line clears, the larger pieces left do not fit, and the game is over.
    /// </summary>
    [Fact]
    public void With_no_room_left_a_continue_is_offered_at_the_first_price_and_paid_from_the_stored_coins()
    {
        _screen.OneMoveFromTheEnd();
        _screen.PlayLastMove();

        Assert.True(_screen.Session.IsOver);
        Assert.False(_screen.Game.AcceptsMoves);
        Assert.Equal("Continue for 100 coins", ContinueLabel());

        _screen.Click(_screen.CentreOf("Continue"));

        Assert.Equal(1, _screen.Session.ContinuesUsed);
        Assert.False(_screen.Session.IsOver);
        Assert.True(_screen.Game.AcceptsMoves);
        Assert.Equal(PlayerRecords.StartingCoins - 100, MMKV.GetInt(PlayerRecords.CoinsKey));
    }

    [Fact]
    public void A_continue_the_purse_cannot_pay_is_shown_but_does_nothing()
    {
        _screen.OneMoveFromTheEnd();
        _screen.PlayLastMove();
        _screen.Click(_screen.CentreOf("Continue"));
        // The same session is brought to its end a second time, so the continue already used
        // raises the price from 100 to 200. The purse holds only 100 after the first payment.
        _screen.OneMoveFromTheEnd();
        _screen.PlayLastMove();

        Assert.Equal("Continue for 200 coins", ContinueLabel());
        _screen.Click(_screen.CentreOf("Continue"));

        Assert.Equal(1, _screen.Session.ContinuesUsed);
        Assert.True(_screen.Session.IsOver);
        Assert.Equal(100, MMKV.GetInt(PlayerRecords.CoinsKey));
    }

    [Fact]
    public void The_name_typed_after_a_best_score_goes_on_the_stored_list_and_a_new_game_starts_from_it()
    {
        _screen.OneMoveFromTheEnd();
        _screen.PlayLastMove();
        // Kept in a local because PlayAgain replaces the game, whose score then starts at 0.
        var score = _screen.Session.Score;

        _screen.Click(_screen.CentreOf("End"));
        _screen.TypeAndEnter("Ann");

        Assert.Equal([new ScoreEntry("Ann", score)], PlayerRecords.ReadList(MMKV.GetString(PlayerRecords.BestListKey)));
        Assert.Equal(score, MMKV.GetInt(PlayerRecords.BestScoreKey));
        Assert.Equal("1.  Ann", _screen.Shell.Host.World.Find("Line0")!.GetComponent<UIText>()!.Text);

        _screen.Click(_screen.CentreOf("PlayAgain"));

        Assert.True(_screen.Game.AcceptsMoves);
        Assert.Equal((0, 0), (_screen.Session.Score, _screen.Session.Board.FilledCount));
    }

    [Theory]
    [InlineData(0, "New best score!")]
    [InlineData(266, "A top 5 score!")]
    public void A_score_for_the_list_is_called_a_new_best_only_when_it_beats_the_stored_best(int storedBest, string title)
    {
        // The best as stored before a game begins: the first start's kept game, dealt before it, is dropped.
        MMKV.SetInt(PlayerRecords.BestScoreKey, storedBest);
        SavedGame.Clear();
        _screen.Restart();
        _screen.OneMoveFromTheEnd();
        _screen.PlayLastMove();
        // Guards the two cases: the score has to beat a stored best of 0 and stay under 266, or
        // the titles expected below would not apply.
        Assert.InRange(_screen.Session.Score, 1, 265);

        _screen.Click(_screen.CentreOf("End"));

        Assert.Equal(title, _screen.Shell.Host.World.Find("Title")!.GetComponent<UIText>()!.Text);
        Assert.Equal(Math.Max(storedBest, _screen.Session.Score), MMKV.GetInt(PlayerRecords.BestScoreKey));
    }

    [Fact]
    public void Clearing_the_lines_of_a_stage_pays_its_coins_into_the_store()
    {
        // Read before the loop, because Current moves on once the stage is complete.
        var stage = _screen.Session.Stages.Current!;
        var dot = PieceCatalog.All.Single(p => p.Name == "dot");
        for (var line = 0; line < stage.Lines; line++)
        {
            // Fills row 0 except for column 0, so the dot played there clears exactly one line.
            // The clear also empties the row for the next round.
            for (var column = 1; column < Board.Size; column++)
                _screen.Session.Board.Place(dot, new BoardCell(column, 0), 0);
            // From the second round on slot 0 is empty, because its dot was just played. The
            // null-safe access counts that as "not a dot" and draws again.
            for (var i = 0; i < 2000 && _screen.Session.Tray.Slots[0]?.Shape != dot; i++)
                _screen.Session.Tray.Refill();
            // Played through the game rather than the session, since the test is about the coins
            // reaching the store.
            Assert.True(_screen.Game.Place(0, new BoardCell(0, 0)));
        }

        Assert.Equal(1, _screen.Session.Stages.CurrentIndex);
        Assert.Equal(PlayerRecords.StartingCoins + stage.RewardCoins, MMKV.GetInt(PlayerRecords.CoinsKey));
    }

    private string HintText() => _screen.Shell.Host.World.Find("Hint")!.GetComponent<UIText>()!.Text;

    private string ContinueLabel() => _screen.Shell.Host.World.Find("Continue")!.Children[0].GetComponent<UIText>()!.Text;
}
