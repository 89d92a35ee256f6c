using System.Diagnostics;
using GameShell.Engine.Input;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using Raylib_cs;

namespace GameShell.Engine.Desktop;

/// <summary>
/// The game's window on the desktop: resizable, its size the screen the engine sees, drawing the world's
/// canvases each frame and pacing frames to the target rate itself (the thread sleeps between frames, so an idle
/// window does not keep a core busy). Text uses the fonts <see cref="FontLocator"/> finds, else the built-in font.
/// </summary>
public sealed class DesktopWindow(DesktopWindowOptions options) : IRenderer
{
    private const string NoWindow = "no window could be opened: there is no display (run with --headless, or under xvfb-run)";

    private TextPainter? _text;
    private TextureCache? _textures;
    private CanvasPainter? _painter;
    private long _frames;
    private long _openedAt;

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
        _text = new TextPainter(fonts.Finish());
        _textures = new TextureCache();
        _painter = new CanvasPainter(_text, _textures);
    }

    /// <inheritdoc/>
    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(Math.Max(0, framesPerSecond));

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
        Raylib.BeginDrawing();
        Raylib.ClearBackground(CanvasPainter.ToColor(world.MainCamera?.ClearColor ?? ColorRgba.Black));
        _painter.Paint(world, Raylib.GetScreenHeight());
        if (options.ScreenshotPath is { } path && _frames == options.ScreenshotFrame)
            WriteScreenshot(path);
        Raylib.EndDrawing();
        if (_frames == 1)
            EngineLog.Info($"DesktopWindow: first frame drawn {Stopwatch.GetElapsedTime(_openedAt).TotalMilliseconds:0} ms after the window was asked for");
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
