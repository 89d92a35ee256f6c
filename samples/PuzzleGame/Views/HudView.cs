/*
 * Builds the fixed texts, purse and stage bar at the screen's edges once, then only rewrites their
 * contents. The constructor keeps references to the elements that change; the labels and footer
 * are set there and left alone. Show copies the session and records into those elements and holds
 * on to neither, so it has to be called again after a change to either. The hint has its own path
 * through ShowHint, and Show does not touch it.
 */
using System.Globalization;
using System.Numerics;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using PuzzleGame.Rules;

namespace PuzzleGame.Views;

/// <summary>The head of the screen: score, best score, coins, and the stage with its progress bar; and the foot line.</summary>
internal sealed class HudView
{
    private readonly UIText _score;
    private readonly UIText _best;
    private readonly UIText _coins;
    private readonly UIText _stage;
    private readonly UISlider _stageBar;
    private readonly UIText _hint;

    public HudView(SceneObject canvas, Theme theme, ArtLibrary art, string footer)
    {
        // Offsets grow upwards in y, so items hung from the top have negative ones.
        Ui.Text(Ui.At(canvas, "ScoreLabel", Ui.TopLeft, new Vector2(70, -70), new Vector2(300, 40)), "SCORE", 32, theme.Muted, TextAlignment.Left);
        _score = Ui.Text(Ui.At(canvas, "Score", Ui.TopLeft, new Vector2(70, -112), new Vector2(340, 104)), "0", 96, theme.Text, TextAlignment.Left);
        Ui.Text(Ui.At(canvas, "BestLabel", Ui.TopRight, new Vector2(-70, -70), new Vector2(300, 40)), "BEST", 32, theme.Muted, TextAlignment.Right);
        _best = Ui.Text(Ui.At(canvas, "Best", Ui.TopRight, new Vector2(-70, -116), new Vector2(300, 72)), "0", 64, theme.Text, TextAlignment.Right);

        var purse = Ui.At(canvas, "Coins", Ui.Top, new Vector2(0, -76), new Vector2(250, 88));
        Ui.Image(purse, theme.Panel, 44);
        Ui.Image(Ui.At(purse.Owner, "Coin", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(62)), ColorRgba.White, 31, art.Texture(ArtLibrary.Coin));
        _coins = Ui.Text(Ui.At(purse.Owner, "Count", new Vector2(1, 0.5f), new Vector2(-26, 0), new Vector2(150, 60)), "0", 46, theme.Text, TextAlignment.Right);

        // Text and bar take the board's width, 8 * 114 - 8 + 2 * 18 = 940 units, so their edges
        // line up with it.
        _stage = Ui.Text(Ui.At(canvas, "Stage", Ui.Top, new Vector2(0, -262), new Vector2(BoardGeometry.Side, 44)), "", 34, theme.Muted, TextAlignment.Left);
        _stageBar = Ui.At(canvas, "StageBar", Ui.Top, new Vector2(0, -318), new Vector2(BoardGeometry.Side, 18)).Owner.AddComponent<UISlider>();
        _stageBar.Color = theme.Board;
        _stageBar.FillColor = theme.Accent;
        // Half the bar's height of 18, which rounds its ends fully.
        _stageBar.CornerRadius = 9;

        _hint = Ui.Text(Ui.At(canvas, "Hint", Ui.Bottom, new Vector2(0, 100), new Vector2(1000, 40)), "", 30, theme.Muted);
        Ui.Text(Ui.At(canvas, "Footer", Ui.Bottom, new Vector2(0, 44), new Vector2(1000, 36)), footer, 26, theme.Muted.WithAlpha(0.7f));
    }

    public void Show(GameSession session, PlayerRecords records)
    {
        _score.Text = Number(session.Score);
        // A running score above the stored best shows as the best at once: 266 stored and 300
        // scored gives 300.
        _best.Text = Number(Math.Max(records.BestScore, session.Score));
        _coins.Text = Number(records.Coins);
        var stages = session.Stages;
        if (stages.Current is { } stage)
        {
            _stage.Text = $"STAGE {stages.CurrentIndex + 1} OF {stages.Stages.Count}   {stages.Progress} / {stage.Lines} LINES   +{stage.RewardCoins} COINS";
            // Without the cast, integer division would hold the bar at 0 until the stage is
            // complete; 1 of 3 lines gives 0.33.
            _stageBar.Value = (float)stages.Progress / stage.Lines;
        }
        else
        {
            // No current stage means either an empty stage list or a finished one; the count tells
            // them apart.
            _stage.Text = stages.Stages.Count == 0 ? "FREE PLAY" : "ALL STAGES CLEARED   FREE PLAY";
            _stageBar.Value = 1;
        }
    }

    /// <summary>The line under the tray.</summary>
    public void ShowHint(string text) => _hint.Text = text;

    private static string Number(int value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
