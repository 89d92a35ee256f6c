using System.Diagnostics;
using GameShell.Engine.Input;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using Raylib_cs;

namespace GameShell.Engine.Desktop;

/// <summary>
/// The game's window on the desktop: resizable, its size the screen the engine sees, drawing the world's
/// canvases and pacing frames to the target rate itself (the thread sleeps between frames). A frame that would
/// draw exactly what is on screen already is not drawn again, only its events are read, so an idle window does
/// not keep a core busy even where drawing is done in software. Text uses the fonts <see cref="FontLocator"/>
/// finds, else the built-in font.
/// </summary>
public sealed class DesktopWindow(DesktopWindowOptions options) : IRenderer
{
    private const string NoWindow = "no window could be opened: there is no display (run with --headless, or under xvfb-run)";

    private TextPainter? _text;
    private TextureCache? _textures;
    private CanvasPainter? _painter;
    // Drawn again now and then even when nothing changed, in case the system lost the window's picture.
    private static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(0.5);

    private long _frames;
    private long _openedAt;
    private int _framesPerSecond;
    private long _frameEnded;
    private long _lastDrawn;
    private List<DrawStep> _lastPlan = [];
    private ColorRgba _lastClear;
    private ScreenSize _lastScreen;

    /// <summary>A window with the default options.</summary>
    public DesktopWindow() : this(new DesktopWindowOptions())
    {
    }

    /// <summary>True between a successful <see cref="Open"/> and <see cref="Dispose"/>.</summary>
    public bool IsOpen { get; private set; }

    /// <inheritdoc/>
    public ScreenSize Screen => IsOpen ? new ScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : new ScreenSize(options.Width, options.Height);

    /// <inheritdoc/>
    public ScreenRect SafeArea => new(0, 0, Screen.Width, Screen.Height);

    /// <inheritdoc/>
    public bool CloseRequested => IsOpen && Raylib.WindowShouldClose();

    /// <inheritdoc/>
    public bool PacesFrames => true;

    /// <summary>The window's title; may be changed while it is open.</summary>
    public string Title
    {
        get => options.Title;
        set
        {
            options = options with { Title = value };
            if (IsOpen)
                Raylib.SetWindowTitle(value);
        }
    }

    /// <inheritdoc/>
    /// <exception cref="InvalidOperationException">No window can be opened (no display).</exception>
    public void Open()
    {
        _openedAt = Stopwatch.GetTimestamp();
        // Without a display the windowing library does not fail cleanly, so it is not asked.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException(NoWindow);
        // Fonts are found while the window opens; both take a while.
        var fonts = new FontSearch(options.FontFile);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException(NoWindow);
        IsOpen = true;
        // Escape belongs to the game (it ends text editing), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Frames are paced here, drawn or not, so the library itself never waits.
        Raylib.SetTargetFPS(0);
        _text = new TextPainter(fonts.Finish());
        _textures = new TextureCache();
        _painter = new CanvasPainter(_text, _textures);
    }

    /// <inheritdoc/>
    public void SetTargetFrameRate(int framesPerSecond) => _framesPerSecond = Math.Max(0, framesPerSecond);

    /// <inheritdoc/>
    public void ReadInput(InputRecorder input)
    {
        if (IsOpen)
            WindowInput.Read(input);
    }

    /// <inheritdoc/>
    public void Render(World world)
    {
        if (!IsOpen || _painter is null)
            return;
        _frames++;
        var screen = Screen;
        var clear = world.MainCamera?.ClearColor ?? ColorRgba.Black;
        var plan = _painter.Plan(world, screen.Height);
        var screenshotDue = options.ScreenshotPath is not null && _frames == options.ScreenshotFrame;
        if (_frames > 1 && !screenshotDue && screen == _lastScreen && clear == _lastClear && plan.SequenceEqual(_lastPlan)
            && Stopwatch.GetElapsedTime(_lastDrawn) < RefreshInterval)
        {
            Raylib.PollInputEvents();
            WaitOutFrame();
            return;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(CanvasPainter.ToColor(clear));
        _painter.Draw(plan);
        if (screenshotDue)
            WriteScreenshot(options.ScreenshotPath!);
        Raylib.EndDrawing();
        (_lastPlan, _lastClear, _lastScreen, _lastDrawn) = (plan, clear, screen, Stopwatch.GetTimestamp());
        if (_frames == 1)
            EngineLog.Info($"DesktopWindow: first frame drawn {Stopwatch.GetElapsedTime(_openedAt).TotalMilliseconds:0} ms after the window was asked for");
        WaitOutFrame();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _text?.Dispose();
        _textures?.Dispose();
        _painter = null;
        if (IsOpen)
            Raylib.CloseWindow();
        IsOpen = false;
    }

    /// <summary>Sleeps out what is left of the frame's share of time since the last frame ended.</summary>
    private void WaitOutFrame()
    {
        if (_framesPerSecond > 0)
        {
            var left = 1.0 / _framesPerSecond - Stopwatch.GetElapsedTime(_frameEnded).TotalSeconds;
            if (left > 0)
                Raylib.WaitTime(left);
        }
        _frameEnded = Stopwatch.GetTimestamp();
    }

    private void WriteScreenshot(string path)
    {
        // The frame is read back before it is shown, once every queued draw has reached it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
                Directory.CreateDirectory(folder);
            if (Raylib.ExportImage(image, path))
                EngineLog.Info($"DesktopWindow: screenshot of frame {_frames} written to {path}");
            else
                EngineLog.Error($"DesktopWindow: the screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"DesktopWindow: the screenshot could not be written to {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
