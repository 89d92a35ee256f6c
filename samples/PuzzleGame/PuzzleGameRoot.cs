using System.Collections;
using System.Numerics;
using System.Text;
using Game.Hotfix;
using GameShell.Engine.Input;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using PuzzleGame.Play;
using PuzzleGame.Rules;
using PuzzleGame.Views;

namespace PuzzleGame;

/// <summary>
/// The start scene's game object: on its first frame it reads the theme from the start-scene bundle and the art
/// from the art bundle, builds the screen on a canvas of its own, starts a game, and once the board has been
/// drawn it takes the shell's loading screen away. Each frame it hands the pointer to the game.
/// </summary>
public sealed class PuzzleGameRoot : ObjectComponent
{
    private UICanvas? _canvas;
    private PieceGestures? _gestures;

    /// <summary>The theme file in the start-scene bundle. Set from the scene file.</summary>
    public string ThemeAsset { get; set; } = "theme.json";

    /// <summary>The bundle file of the art. Set from the scene file.</summary>
    public string ArtBundle { get; set; } = "art.ab";

    /// <summary>The running game; null before the first frame.</summary>
    internal GameController? Game { get; private set; }

    protected override void OnCreated() =>
        EngineLog.Info($"PuzzleGame started, rules version {RulesVersion.Current}");

    protected override void OnFirstFrame()
    {
        var theme = LoadTheme();
        var art = ArtLibrary.Open(Host, ArtBundle);
        if (Owner.World.MainCamera is { } camera)
            camera.ClearColor = theme.Screen;
        RemoteSettings.Start();
        var records = PlayerRecords.Load();

        var canvasObject = Owner.World.CreateObject("GameCanvas");
        _canvas = Canvas(canvasObject, sortOrder: 0);
        var background = art.Texture(ArtLibrary.Background);
        Ui.Image(Ui.Fill(canvasObject, "Background"), background is null ? theme.Screen : ColorRgba.White, texture: background).Fit = ImageFit.Cover;
        var hud = new HudView(canvasObject, theme, art, $"Rules v{RulesVersion.Current}  ·  {theme.Name} theme");
        var board = new BoardView(canvasObject, theme, art);
        var tray = new TrayView(canvasObject, theme, art);
        var dragged = new PieceView(Ui.At(canvasObject, "Dragged", Vector2.Zero, Vector2.Zero, Vector2.Zero), theme,
            art.Texture(ArtLibrary.Block), BoardGeometry.Cell, BoardGeometry.Gap);

        var resultObject = Owner.World.CreateObject("ResultCanvas");
        Canvas(resultObject, sortOrder: 10);
        Game = new GameController(theme, records, new Random(), board, tray, hud, dragged, actions => new ResultPanel(resultObject, theme, actions));
        _gestures = new PieceGestures(Game);
        Game.Refresh();
        StartRoutine(RemoveLoadingScreen());
    }

    protected override void OnFrame()
    {
        if (_canvas is null || _gestures is null)
            return;
        var input = Host.Input;
        var point = new Vector2(input.Pointer.X, input.Pointer.Y) / _canvas.ScaleFactor;
        _gestures.Update(input.WasPressed(PointerButton.Primary), input.IsHeld(PointerButton.Primary), input.WasReleased(PointerButton.Primary), point);
    }

    // The board is drawn in the frame it is built; the loading screen goes in the next, so no empty frame shows.
    private IEnumerator RemoveLoadingScreen()
    {
        yield return null;
        HotfixStaterUI.inst?.DestroySelf();
        EngineLog.Info("PuzzleGame: board shown, loading screen removed");
    }

    private Theme LoadTheme()
    {
        var bytes = SceneHandler.FirstSceneBundle?.GetBytes(ThemeAsset);
        if (bytes is null)
        {
            EngineLog.Warning($"PuzzleGame: the start-scene bundle has no {ThemeAsset}; the plain theme is used");
            return Theme.Fallback;
        }
        try
        {
            return Theme.Parse(Encoding.UTF8.GetString(bytes));
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning($"PuzzleGame: {ThemeAsset} does not read ({e.Message}); the plain theme is used");
            return Theme.Fallback;
        }
    }

    private static UICanvas Canvas(SceneObject owner, int sortOrder)
    {
        var canvas = owner.AddComponent<UICanvas>();
        canvas.SortOrder = sortOrder;
        canvas.WorldCamera = owner.World.MainCamera;
        owner.AddComponent<CanvasScaling>();
        owner.AddComponent<ScreenAdapterCanvas_Hotfix>();
        return canvas;
    }
}
