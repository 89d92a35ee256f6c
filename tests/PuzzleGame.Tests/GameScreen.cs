using System.Numerics;
using Game.Hotfix;
using GameShell.Engine.Bundles;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using GameShell.Tests.Support;
using PuzzleGame.Play;
using PuzzleGame.Rules;
using PuzzleGame.Views;

namespace PuzzleGame.Tests;

/// <summary>
/// The sample's start scene running in a headless shell host, as the shell hands it over: the loading screen up,
/// the start-scene bundle in the hand-off field, the art bundle among the packaged bundles. The pointer is
/// driven through the headless renderer, in canvas units.
/// </summary>
internal sealed class GameScreen : IDisposable
{
    private readonly string _version;

    public GameScreen(string version = "v2", Action<ShellTestHost>? beforeStart = null)
    {
        _version = version;
        var packaged = Directory.CreateDirectory(Path.Combine(Shell.InstallFolder, "Packaged", "AssetBundles")).FullName;
        File.WriteAllBytes(Path.Combine(packaged, "art.ab"), Bundle(version, "art"));
        beforeStart?.Invoke(Shell);
        Start();
    }

    /// <summary>Ends the process's engine as a closed window does and starts the game again on the same data folder.</summary>
    public void Restart()
    {
        Shell.Restart();
        Start();
    }

    public ShellTestHost Shell { get; } = new();

    public GameController Game => Shell.Host.World.FindComponent<PuzzleGameRoot>()!.Game!;

    public GameSession Session => Game.Session;

    /// <summary>The theme file of a version's content.</summary>
    public static Theme ThemeOf(string version) =>
        Theme.Parse(File.ReadAllText(Path.Combine(ContentFolder(version), "startscene", "theme.json")));

    /// <summary>A bundle built from a version's content folder as the packager lays it out: scenes/ holds the scenes, the rest are assets.</summary>
    public static byte[] Bundle(string version, string name)
    {
        var folder = Path.Combine(ContentFolder(version), name);
        var builder = new BundleBuilder(name);
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (relative.StartsWith("scenes/", StringComparison.Ordinal) && relative.EndsWith(".scene.json", StringComparison.Ordinal))
                builder.AddScene(relative["scenes/".Length..^".scene.json".Length], File.ReadAllBytes(file));
            else
                builder.AddAsset(relative, File.ReadAllBytes(file));
        }
        return builder.Build();
    }

    /// <summary>The centre of the named element, in canvas units.</summary>
    public Vector2 CentreOf(string name)
    {
        var box = Shell.Host.World.Find(name)!.GetComponent<UIRect>()!.CanvasBox;
        return (box.Min + box.Max) / 2;
    }

    /// <summary>The element's colour (image, text or button face).</summary>
    public ColorRgba ColorOf(string name) => Shell.Host.World.Find(name)!.GetComponent<UIGraphic>()!.Color;

    /// <summary>Where a piece's centre goes for its top-left block to land on <paramref name="origin"/>.</summary>
    public Vector2 DropPoint(PieceShape shape, BoardCell origin)
    {
        var box = Shell.Host.World.Find("Board")!.GetComponent<UIRect>()!.CanvasBox;
        var topLeft = new Vector2(box.Min.X, box.Max.Y) + BoardGeometry.CellOffset(origin) + new Vector2(BoardGeometry.Cell / 2, -BoardGeometry.Cell / 2);
        return topLeft + new Vector2((shape.Width - 1) * BoardGeometry.Pitch / 2, -(shape.Height - 1) * BoardGeometry.Pitch / 2);
    }

    /// <summary>Deals the named piece into <paramref name="slot"/> (drawing again until it comes) and shows it.</summary>
    public OfferedPiece Offer(int slot, string shape)
    {
        for (var i = 0; i < 5000 && Session.Tray.Slots[slot]?.Shape.Name != shape; i++)
            Session.Tray.Refill();
        Assert.Equal(shape, Session.Tray.Slots[slot]!.Shape.Name);
        Game.Refresh();
        return Session.Tray.Slots[slot]!;
    }

    /// <summary>The board cells drawn in <paramref name="color"/>.</summary>
    public HashSet<BoardCell> CellsColoured(ColorRgba color) =>
        [.. AllCells().Where(cell => ColorOf($"Cell{cell.Column}{cell.Row}") == color)];

    /// <summary>The board cells that hold a block.</summary>
    public HashSet<BoardCell> FilledCells() => [.. AllCells().Where(cell => Session.Board[cell] != Board.Empty)];

    private static IEnumerable<BoardCell> AllCells() =>
        Enumerable.Range(0, Board.Size).SelectMany(row => Enumerable.Range(0, Board.Size).Select(column => new BoardCell(column, row)));

    /// <summary>Where to click with a picked piece for its top-left block to land on <paramref name="origin"/>: the cell its held block goes on.</summary>
    public Vector2 PickPoint(PieceShape shape, BoardCell origin)
    {
        var cell = origin + BoardGeometry.HeldBlock(shape);
        return CentreOf($"Cell{cell.Column}{cell.Row}");
    }

    public void Click(Vector2 point)
    {
        Press(point);
        Release(point);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in a few frames, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Press(from);
        for (var step = 1; step <= 4; step++)
            Move(Vector2.Lerp(from, to, step / 4f));
        Release(to);
    }

    public void Press(Vector2 point) => Input(point, input => input.PressButton(GameShell.Engine.Input.PointerButton.Primary));

    public void Move(Vector2 point) => Input(point, _ => { });

    public void Release(Vector2 point) => Input(point, input => input.ReleaseButton(GameShell.Engine.Input.PointerButton.Primary));

    /// <summary>Types text into the focused field, then presses Enter.</summary>
    public void TypeAndEnter(string text)
    {
        Renderer.Type(text);
        Shell.Frame();
        Renderer.QueueInput(input =>
        {
            input.PressKey(GameShell.Engine.Input.InputKey.Enter);
            input.ReleaseKey(GameShell.Engine.Input.InputKey.Enter);
        });
        Shell.Frame();
    }

    /// <summary>
    /// Sets up a position where only single blocks fit and none clears a line: two empty cells in each row and
    /// column, none beside another. Then offers a single block in slot 0 and larger pieces in the others, so
    /// that placing the block ends the game.
    /// </summary>
    public void OneMoveFromTheEnd()
    {
        var dot = PieceCatalog.All.Single(p => p.Name == "dot");
        Session.Board.ClearRows(0, Board.Size);
        for (var row = 0; row < Board.Size; row++)
        {
            for (var column = 0; column < Board.Size; column++)
            {
                if (column != row && column != (row + 4) % Board.Size)
                    Session.Board.Place(dot, new BoardCell(column, row), 0);
            }
        }
        // The draws are random; a few hundred refills find such an offer with near certainty.
        for (var i = 0; i < 2000 && !(Session.Tray.Slots[0]!.Shape == dot && Session.Tray.Slots.Skip(1).All(p => p!.Shape != dot)); i++)
            Session.Tray.Refill();
        Assert.Same(dot, Session.Tray.Slots[0]!.Shape);
        Game.Refresh();
    }

    /// <summary>Plays the single block of <see cref="OneMoveFromTheEnd"/> by clicking it and then the cell (0, 0).</summary>
    public void PlayLastMove()
    {
        Click(CentreOf("Slot0"));
        Click(PickPoint(Session.Tray.Slots[0]!.Shape, new BoardCell(0, 0)));
    }

    public void Dispose()
    {
        SceneHandler.FirstSceneBundle = null;
        Shell.Dispose();
    }

    private void Start()
    {
        LoadingScreenLayout.Build(Shell.Host.World);
        Shell.Frame();
        // The game is built into this test process, as into an editor's launcher.
        Shell.Host.Code.AdoptInProcess(typeof(PuzzleGameRoot).Assembly);
        SceneHandler.FirstSceneBundle = Shell.Host.Bundles.LoadFromMemory(Bundle(_version, "startscene"), "startscene");
        Shell.Host.Scenes.Load("startScene");
        Shell.Frame();
    }

    private HeadlessRenderer Renderer => (HeadlessRenderer)Shell.Host.Renderer;

    private static string ContentFolder(string version) => Path.Combine(AppContext.BaseDirectory, "content", version);

    private void Input(Vector2 point, Action<GameShell.Engine.Input.InputRecorder> then)
    {
        var scale = Shell.Host.World.Find("GameCanvas")!.GetComponent<UICanvas>()!.ScaleFactor;
        Renderer.QueueInput(input =>
        {
            input.MovePointer(new ScreenPoint(point.X * scale, point.Y * scale));
            then(input);
        });
        Shell.Frame();
    }
}
