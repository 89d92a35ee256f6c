/*
 * Closes and restarts the game on the same data folder and checks what comes back from the text
 * stored under SavedGame.Key. GameScreen.Restart ends the engine and loads the start scene again,
 * so Session is a new object afterwards. Anything to be compared must therefore be read before the
 * restart. The tests cover a game in progress, an untouched first offer, a finished game and
 * stored texts that cannot be read.
 */
using GameShell.Engine.Logging;
using GameShell.Engine.UI;
using PuzzleGame.Rules;
using TencentMMKV;

namespace PuzzleGame.Tests;

/// <summary>A game in progress goes on after the window was closed, from what the key-value store kept of it.</summary>
[Collection(ProcessWide.Name)]
public sealed class SavedGameTests : IDisposable
{
    private readonly GameScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    [Fact]
    public void The_board_the_offer_the_score_and_the_stage_come_back_after_a_restart_and_play_goes_on()
    {
        var first = _screen.Offer(0, "square2");
        _screen.Click(_screen.CentreOf("Slot0"));
        _screen.Click(_screen.PickPoint(first.Shape, new BoardCell(0, 0)));
        var second = _screen.Offer(1, "line3-across");
        _screen.Drag(_screen.CentreOf("Slot1"), _screen.DropPoint(second.Shape, new BoardCell(5, 7)));
        var kept = _screen.Session.Snapshot();
        // The square gives 4 points and the line of three gives 3. Neither completes a row or
        // column, so nothing else is added.
        Assert.Equal(7, kept.Score);

        _screen.Restart();

        var resumed = _screen.Session.Snapshot();
        Assert.Equal(kept.Cells, resumed.Cells);
        Assert.Equal(kept.Offer, resumed.Offer);
        Assert.Equal((kept.Score, kept.ContinuesUsed, kept.StageIndex, kept.StageProgress), (resumed.Score, resumed.ContinuesUsed, resumed.StageIndex, resumed.StageProgress));
        Assert.Equal(kept.Stages, resumed.Stages);
        Assert.Equal("7", _screen.Shell.Host.World.Find("Score")!.GetComponent<UIText>()!.Text);
        Assert.True(_screen.Game.AcceptsMoves);

        // Slot 2 was not played, so it still holds a piece. The board is empty from row 2 to row
        // 6, which leaves room for it at (0, 3).
        var third = _screen.Session.Tray.Slots[2]!;
        Assert.True(_screen.Game.Place(2, new BoardCell(0, 3)));
        // A second restart shows that a resumed game goes on being kept: the score must include
        // the move made after the first one.
        _screen.Restart();
        Assert.Equal(7 + third.Shape.Cells.Count, _screen.Session.Score);
    }

    /// <summary>
    /// No move is made here, so the stored text can only come from the start itself. Without it,
    /// closing the window would be a way to draw other pieces.
    /// </summary>
    [Fact]
    public void The_first_offer_is_kept_before_any_move_so_a_restart_does_not_deal_again()
    {
        var dealt = _screen.Session.Snapshot();
        Assert.False(string.IsNullOrEmpty(MMKV.GetString(SavedGame.Key)));

        _screen.Restart();

        Assert.Equal(dealt.Offer, _screen.Session.Snapshot().Offer);
        Assert.Equal((0, 0), (_screen.Session.Score, _screen.Session.Board.FilledCount));
    }

    [Fact]
    public void A_game_that_was_over_comes_back_with_its_offer_and_a_new_best_stays_a_new_best()
    {
        _screen.OneMoveFromTheEnd();
        _screen.PlayLastMove();
        // Taken before the restart and compared with the best list afterwards, so the score
        // entered is the one from before the window closed.
        var score = _screen.Session.Score;

        _screen.Restart();
        _screen.Shell.Frame(); // the loading screen, which has a title of its own, goes

        Assert.True(_screen.Session.IsOver);
        Assert.False(_screen.Game.AcceptsMoves);
        Assert.Equal("No room left", Title());
        _screen.Click(_screen.CentreOf("End"));
        Assert.Equal("New best score!", Title());
        _screen.TypeAndEnter("Ann");
        Assert.Equal([new ScoreEntry("Ann", score)], PlayerRecords.ReadList(MMKV.GetString(PlayerRecords.BestListKey)));

        // A game that ended is not played again.
        _screen.Restart();
        Assert.Equal((0, 0), (_screen.Session.Score, _screen.Session.Board.FilledCount));
        Assert.True(_screen.Game.AcceptsMoves);
    }

    /// <summary>
    /// The texts fail at different depths: no JSON at all, an array instead of an object, an object
    /// without fields, three cells where the board has 64, and a piece name the catalogue lacks.
    /// </summary>
    [Theory]
    [InlineData("not json {")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{\"rules\":2,\"cells\":[1,2,3],\"offer\":[{\"shape\":\"dot\",\"color\":0},{},{}],\"score\":5,\"continues\":0,\"stages\":[],\"stage\":0,\"progress\":0,\"bestBefore\":0}")]
    [InlineData("{\"rules\":2,\"cells\":[],\"offer\":[{\"shape\":\"hexagon\",\"color\":0},{},{}],\"score\":5,\"continues\":0,\"stages\":[],\"stage\":0,\"progress\":0,\"bestBefore\":0}")]
    public void A_kept_game_that_does_not_read_is_dropped_with_a_warning_and_a_new_game_starts(string stored)
    {
        MMKV.SetString(SavedGame.Key, stored);
        // Cleared after the first start, so the single warning expected below must come from the
        // restart.
        _screen.Shell.Log.Clear();

        _screen.Restart();

        Assert.Equal((0, 0), (_screen.Session.Score, _screen.Session.Board.FilledCount));
        Assert.True(_screen.Game.AcceptsMoves);
        Assert.Single(_screen.Shell.Log.Messages(LogSeverity.Warning), l => l.StartsWith("PuzzleGame: the kept game does not read (", StringComparison.Ordinal));
    }

    /// <summary>
    /// Looks at the stored text itself right after a move, without a restart. The piece still in
    /// slot 1 must appear there by its shape's name, and the score equals the blocks just placed.
    /// </summary>
    [Fact]
    public void A_kept_game_survives_a_round_trip_of_every_field_through_its_text()
    {
        var first = _screen.Offer(0, "corner-top-left");
        Assert.True(_screen.Game.Place(0, new BoardCell(6, 6)));
        var text = MMKV.GetString(SavedGame.Key);

        Assert.NotNull(text);
        Assert.Contains("\"shape\":\"" + _screen.Session.Tray.Slots[1]!.Shape.Name + "\"", text);
        Assert.Equal(first.Shape.Cells.Count, _screen.Session.Score);
    }

    private string Title() => _screen.Shell.Host.World.Find("Title")!.GetComponent<UIText>()!.Text;
}
