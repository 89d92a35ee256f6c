using System.Globalization;
using System.Numerics;
using Game.Hotfix;
using GameShell.Engine.Input;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using PuzzleGame.Rules;

namespace PuzzleGame.Views;

/// <summary>
/// The card over the game when it is over, on a canvas of its own above the board, in one of three steps: the
/// continue offer, the name entry for the best-score list (through the shell's <see cref="CustomInputField"/>),
/// and the best scores.
/// </summary>
internal sealed class ResultPanel
{
    private readonly Theme _theme;
    private readonly UIRect _root;
    private readonly UIText _title;
    private readonly UIText _subtitle;
    private readonly UIRect _offer;
    private readonly UIButton _continue;
    private readonly UIText _continueNote;
    private readonly UIRect _nameEntry;
    private readonly CustomInputField _name;
    private readonly UIRect _scores;
    /// <summary>
    /// Filled once by the constructor, one entry per line of the list; _points runs parallel to it
    /// with the same index.
    /// </summary>
    private readonly UIText[] _names = new UIText[BestScoreList.Capacity];
    private readonly UIText[] _points = new UIText[BestScoreList.Capacity];

    public ResultPanel(SceneObject canvasObject, Theme theme, ResultActions actions)
    {
        _theme = theme;
        _root = Ui.Fill(canvasObject, "Result");
        Ui.Image(_root, ColorRgba.Black.WithAlpha(0.62f), hit: true);
        var card = Ui.At(_root.Owner, "Card", Ui.Middle, new Vector2(0, 40), new Vector2(860, 820));
        Ui.Image(card, theme.Panel, 44);
        _title = Ui.Text(Ui.At(card.Owner, "Title", Ui.Top, new Vector2(0, -80), new Vector2(760, 96)), "", 72, theme.Text);
        _subtitle = Ui.Text(Ui.At(card.Owner, "Subtitle", Ui.Top, new Vector2(0, -190), new Vector2(760, 56)), "", 42, theme.Muted);

        _offer = Ui.Fill(card.Owner, "Offer");
        _continue = Ui.Button(_offer.Owner, "Continue", new Vector2(0, 30), new Vector2(680, 132), theme.Accent, "", theme.Panel, actions.Continue);
        _continueNote = Ui.Text(Ui.At(_offer.Owner, "Note", Ui.Middle, new Vector2(0, -70), new Vector2(700, 48)), "", 34, theme.Muted);
        Ui.Button(_offer.Owner, "End", new Vector2(0, -220), new Vector2(520, 112), theme.Cell, "End game", theme.Text, actions.EndGame);

        _nameEntry = Ui.Fill(card.Owner, "NameEntry");
        _name = NameField(_nameEntry.Owner, theme, actions);
        // The lambda reads the field when the button is clicked, so it passes on the name as typed
        // by then.
        Ui.Button(_nameEntry.Owner, "Save", new Vector2(0, -200), new Vector2(520, 120), theme.Accent, "Save", theme.Panel, () => actions.SaveName(_name.text));

        _scores = Ui.Fill(card.Owner, "Scores");
        for (var i = 0; i < BestScoreList.Capacity; i++)
        {
            // Lines are centred at 100, 30, -40 and so on downwards. A larger
            // BestScoreList.Capacity moves the last ones towards the Play again button at -270.
            var line = Ui.At(_scores.Owner, $"Line{i}", Ui.Middle, new Vector2(0, 100 - i * 70), new Vector2(680, 64));
            _names[i] = Ui.Text(line, "", 42, theme.Text, TextAlignment.Left);
            _points[i] = Ui.Text(Ui.Fill(line.Owner, "Points"), "", 42, theme.Text, TextAlignment.Right);
        }
        Ui.Button(_scores.Owner, "PlayAgain", new Vector2(0, -270), new Vector2(520, 120), theme.Accent, "Play again", theme.Panel, actions.PlayAgain);

        // Keeps the finished card out of sight until a Show method calls Step.
        Hide();
    }

    public bool IsShown => _root.Visible;

    /// <summary>True while the card shows the continue offer.</summary>
    public bool IsOffering => _root.Visible && _offer.Visible;

    public void Hide() => _root.Visible = false;

    /// <summary>The game is over: the offer of a continue at <paramref name="price"/> (none when null).</summary>
    public void ShowOffer(int score, int? price, int coins)
    {
        Step(_offer, "No room left", "Score " + Number(score));
        Ui.Show(_continue, price is not null);
        // Comparing a null price with the coins gives false, so a missing offer also disables the
        // button. With a price of 100 and 80 coins the button stays visible but is disabled and
        // faded, and the note tells the player about the 80 coins.
        _continue.Interactable = price <= coins;
        Ui.LabelOf(_continue).Text = price is { } cost ? $"Continue for {Number(cost)} coins" : "";
        _continue.Owner.GetComponent<UIImage>()!.Color = _theme.Accent.WithAlpha(price <= coins ? 1f : 0.35f);
        // Null has to be tested first; it would otherwise fail the price comparison and end up in
        // the branch that shows the player's coins.
        _continueNote.Text = price is null ? "No continues left"
            : price <= coins ? "Clears the middle of the board"
            : $"You have {Number(coins)} coins";
    }

    /// <summary>A score for the best-score list: ask for a name; <paramref name="newBest"/> when it beat the best score.</summary>
    public void ShowNameEntry(int score, bool newBest)
    {
        Step(_nameEntry, newBest ? "New best score!" : $"A top {BestScoreList.Capacity} score!", Number(score) + " points: your name for the list");
        _name.text = "";
        _name.ActivateInputField();
    }

    /// <summary>The best-score list; the line at <paramref name="highlight"/> (from 0) stands out.</summary>
    public void ShowScores(int score, IReadOnlyList<ScoreEntry> entries, int highlight)
    {
        Step(_scores, "Best scores", "This game: " + Number(score));
        // Runs over all lines rather than just the entries, so that unused lines are blanked;
        // entries beyond the capacity are not shown.
        for (var i = 0; i < BestScoreList.Capacity; i++)
        {
            _names[i].Text = i < entries.Count ? $"{i + 1}.  {entries[i].Name}" : "";
            _points[i].Text = i < entries.Count ? Number(entries[i].Score) : "";
            // A highlight of -1, which PlayerRecords.AddToList returns for a score that did not
            // get on the list, matches no line, and all keep the normal text colour.
            _names[i].Color = _points[i].Color = i == highlight ? _theme.Accent : _theme.Text;
        }
        // Must follow the loop, which has just blanked the first line.
        if (entries.Count == 0)
            _names[0].Text = "No scores yet";
    }

    private void Step(UIRect step, string title, string subtitle)
    {
        _root.Visible = true;
        _title.Text = title;
        _subtitle.Text = subtitle;
        foreach (var each in new[] { _offer, _nameEntry, _scores })
            each.Visible = each == step;
        // Ends text entry when the card moves to another step, so the hidden field does not go on
        // taking keys.
        if (step != _nameEntry)
            _name.DeactivateInputField();
    }

    private static CustomInputField NameField(SceneObject parent, Theme theme, ResultActions actions)
    {
        var rect = Ui.At(parent, "Name", Ui.Middle, new Vector2(0, 0), new Vector2(680, 120));
        Ui.Image(rect, theme.Cell, 24, hit: true);
        var display = Ui.Text(Ui.Fill(rect.Owner, "Text", 30), "", 52, theme.Text, TextAlignment.Left);
        var input = rect.Owner.AddComponent<UITextInput>();
        input.TextDisplay = display;
        // Holds typing to the length limit that the best-score list defines for names.
        input.CharacterLimit = BestScoreList.MaxNameLength;
        var field = rect.Owner.AddComponent<CustomInputField>();
        // The end of editing alone does not save: the name is passed on only if Enter was pressed
        // in the same frame. Otherwise the text stays in the field for the Save button, which
        // calls the same action.
        field.onEndEdit = text =>
        {
            if (field.Owner.World.Host.Input.WasPressed(InputKey.Enter))
                actions.SaveName(text);
        };
        return field;
    }

    private static string Number(int value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
