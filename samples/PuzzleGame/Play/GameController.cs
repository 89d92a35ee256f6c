using System.Numerics;
using GameShell.Engine.Logging;
using PuzzleGame.Rules;
using PuzzleGame.Views;

namespace PuzzleGame.Play;

/// <summary>
/// Plays the game: one session at a time, the moves the pointer makes (drag and drop, or pick and place), the
/// coins and best scores in the player's records, and the result card when no piece fits.
/// </summary>
internal sealed class GameController : IGestureTarget
{
    private readonly Theme _theme;
    private readonly PlayerRecords _records;
    private readonly Random _random;
    private readonly BoardView _board;
    private readonly TrayView _tray;
    private readonly HudView _hud;
    private readonly PieceView _dragged;
    private readonly ResultPanel _result;
    private int? _picked;
    private int? _dragSlot;
    private bool _listed;
    // The best score before this game began; the game's own moves raise the stored one as they go.
    private int _bestBefore;

    public GameController(Theme theme, PlayerRecords records, Random random, BoardView board, TrayView tray, HudView hud, PieceView dragged,
        Func<ResultActions, ResultPanel> result)
    {
        _theme = theme;
        _records = records;
        _random = random;
        _board = board;
        _tray = tray;
        _hud = hud;
        _dragged = dragged;
        _result = result(new ResultActions(Continue, EndGame, SaveName, NewGame));
        Session = ResumeKeptGame() ?? StartKeptSession();
        if (Session.IsOver)
            ShowOffer();
        RemoteSettings.OnContinuesChanged(OfferAgain);
    }

    public GameSession Session { get; private set; }

    /// <summary>The picked slot, or null.</summary>
    public int? Picked => _picked;

    /// <summary>While the result card is up, the board takes no input.</summary>
    public bool AcceptsMoves => !_result.IsShown;

    public void NewGame()
    {
        Session = StartKeptSession();
        _result.Hide();
        Refresh();
    }

    /// <summary>Puts the piece of a slot down; false (nothing changes) when it does not fit there.</summary>
    public bool Place(int slot, BoardCell origin)
    {
        var move = Session.TryPlace(slot, origin);
        if (move is null)
            return false;
        _picked = null;
        if (move.StageCoins > 0)
            _records.AddCoins(move.StageCoins);
        _records.OfferScore(Session.Score);
        SavedGame.Save(Session, _bestBefore);
        Refresh();
        if (Session.IsOver)
            ShowOffer();
        return true;
    }

    /// <summary>Draws the game; with a slot and an origin, that piece on the board where it would land, fitting or not.</summary>
    public void Refresh(BoardCell? previewOrigin = null, int? previewSlot = null)
    {
        var preview = previewSlot is { } slot && previewOrigin is { } origin && Session.Tray.Slots[slot] is { } piece
            ? new PiecePreview(piece, origin, Session.Board.ProblemAt(piece.Shape, origin))
            : null;
        _board.Show(Session.Board, preview);
        _tray.Show(Session, _picked, _dragSlot);
        _hud.Show(Session, _records);
        _hud.ShowHint(MoveHint.For(Session, _dragSlot ?? _picked, _picked is not null, preview));
    }

    int? IGestureTarget.SlotAt(Vector2 point) =>
        AcceptsMoves && _tray.SlotAt(point) is { } slot && Session.Tray.Slots[slot] is not null ? slot : null;

    void IGestureTarget.SlotClicked(int slot)
    {
        _picked = _picked == slot ? null : slot;
        Refresh();
    }

    void IGestureTarget.Clicked(Vector2 point)
    {
        if (!AcceptsMoves || _picked is not { } slot || !_board.Contains(point))
            return;
        if (!Place(slot, PickedOriginAt(slot, point)))
            Refresh(PickedOriginAt(slot, point), slot);
    }

    void IGestureTarget.DragStarted(int slot, Vector2 point)
    {
        // Set before the DragMoved call below, which returns at once while no slot is being
        // dragged.
        _dragSlot = slot;
        _picked = null;
        _dragged.Show(Session.Tray.Slots[slot]);
        ((IGestureTarget)this).DragMoved(point);
    }

    void IGestureTarget.DragMoved(Vector2 point)
    {
        if (_dragSlot is not { } slot)
            return;
        _dragged.Rect.Position = point;
        Refresh(OriginAt(slot, point), slot);
    }

    void IGestureTarget.DragEnded(Vector2 point)
    {
        if (_dragSlot is not { } slot)
            return;
        // Cleared before Place, whose Refresh would otherwise still draw the tray with this slot
        // as dragged.
        _dragSlot = null;
        _dragged.Show(null);
        if (!Place(slot, OriginAt(slot, point)))
            Refresh();
    }

    void IGestureTarget.Hovered(Vector2 point)
    {
        // The preview follows a picked piece over the board, and goes when the pointer leaves it.
        if (AcceptsMoves && _picked is { } slot)
            Refresh(_board.Contains(point) ? PickedOriginAt(slot, point) : null, slot);
    }

    // A dragged piece is drawn centred on the pointer and lands where it is drawn.
    private BoardCell OriginAt(int slot, Vector2 point) =>
        BoardGeometry.OriginFor(point, Session.Tray.Slots[slot]!.Shape, _board.TopLeft);

    // A picked piece is held by one of its blocks, which lands on the cell pointed at.
    private BoardCell PickedOriginAt(int slot, Vector2 point) =>
        BoardGeometry.PickedOriginFor(point, Session.Tray.Slots[slot]!.Shape, _board.TopLeft);

    private GameSession? ResumeKeptGame()
    {
        if (SavedGame.Load(_theme.Pieces.Count, _random) is not var (session, bestBefore))
            return null;
        _bestBefore = bestBefore;
        EngineLog.Info($"PuzzleGame: the game in progress goes on at {session.Score} points");
        return session;
    }

    private GameSession StartSession()
    {
        _picked = null;
        _dragSlot = null;
        _listed = false;
        _bestBefore = _records.BestScore;
        return new GameSession(RulesVersion.Current, new StageTrack(RemoteSettings.Stages(_random)), _theme.Pieces.Count, _random);
    }

    // Kept from its first deal, so closing the window before a move does not deal again.
    private GameSession StartKeptSession()
    {
        var session = StartSession();
        SavedGame.Save(session, _bestBefore);
        return session;
    }

    private void ShowOffer() =>
        _result.ShowOffer(Session.Score, Session.ContinuePrice(RemoteSettings.Continues()), _records.Coins);

    // The designer changed the continue settings while the offer is up: it shows them at once.
    private void OfferAgain()
    {
        if (!_result.IsOffering)
            return;
        ShowOffer();
        EngineLog.Info($"PuzzleGame: the continue settings changed; the offer now asks {Session.ContinuePrice(RemoteSettings.Continues())?.ToString() ?? "nothing (no continues left)"}");
    }

    private void Continue()
    {
        var policy = RemoteSettings.Continues();
        if (Session.ContinuePrice(policy) is not { } price || !_records.TrySpend(price))
        {
            ShowOffer();
            return;
        }
        Session.Continue(policy);
        SavedGame.Save(Session, _bestBefore);
        EngineLog.Info($"PuzzleGame: continue {Session.ContinuesUsed} for {price} coins");
        _result.Hide();
        Refresh();
    }

    private void EndGame()
    {
        _records.OfferScore(Session.Score);
        if (_records.BestList.Qualifies(Session.Score))
        {
            // Kept until the name is in, so a window closed before that still offers the list.
            _result.ShowNameEntry(Session.Score, Session.Score > _bestBefore);
            return;
        }
        SavedGame.Clear();
        _result.ShowScores(Session.Score, _records.BestList.Entries, -1);
    }

    private void SaveName(string name)
    {
        // Enter and the button may both ask; one game gets one line on the list.
        if (_listed)
            return;
        _listed = true;
        var place = _records.AddToList(name, Session.Score);
        SavedGame.Clear();
        _result.ShowScores(Session.Score, _records.BestList.Entries, place);
    }
}
