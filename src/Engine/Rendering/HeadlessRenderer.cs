using System.Collections.Concurrent;
using GameShell.Engine.Input;
using GameShell.Engine.Objects;

namespace GameShell.Engine.Rendering;

/// <summary>
/// Draws nothing; reports the screen size it was given (the whole screen is safe) and leaves pacing to the loop.
/// For servers and tests: tests script input and a close request through it as a user would through a window.
/// </summary>
public sealed class HeadlessRenderer(ScreenSize screen) : IRenderer
{
    /// <summary>The size a headless run reports unless told otherwise: 1080 by 1920, a portrait phone.</summary>
    public static readonly ScreenSize DefaultScreen = new(1080, 1920);

    private readonly ConcurrentQueue<Action<InputRecorder>> _input = new();
    private volatile bool _closeRequested;

    /// <summary>A headless renderer with the <see cref="DefaultScreen"/>.</summary>
    public HeadlessRenderer() : this(DefaultScreen)
    {
    }

    /// <inheritdoc/>
    public ScreenSize Screen { get; set; } = screen;

    /// <inheritdoc/>
    public ScreenRect SafeArea => new(0, 0, Screen.Width, Screen.Height);

    /// <inheritdoc/>
    public bool CloseRequested => _closeRequested;

    /// <inheritdoc/>
    public bool PacesFrames => false;

    /// <summary>True between <see cref="Open"/> and <see cref="Dispose"/>.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>How many frames have been handed to the renderer.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Asks to close, as the window's close button would; safe from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>
    /// Queues input for the next frame's input phase; everything queued before a frame arrives in that frame, in
    /// order. Safe from any thread.
    /// </summary>
    public void QueueInput(Action<InputRecorder> input)
    {
        ArgumentNullException.ThrowIfNull(input);
        _input.Enqueue(input);
    }

    /// <summary>Queues a click for the next frame: the pointer moves there, the button goes down and up again.</summary>
    public void Click(ScreenPoint point, PointerButton button = PointerButton.Primary) => QueueInput(input =>
    {
        input.MovePointer(point);
        input.PressButton(button);
        input.ReleaseButton(button);
    });

    /// <summary>Queues typed text for the next frame.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        QueueInput(input => input.Type(text));
    }

    /// <inheritdoc/>
    public void Open() => IsOpen = true;

    /// <inheritdoc/>
    public void SetTargetFrameRate(int framesPerSecond)
    {
        // Nothing to pace: the loop keeps the rate.
    }

    /// <inheritdoc/>
    public void ReadInput(InputRecorder input)
    {
        var count = _input.Count;
        for (var i = 0; i < count && _input.TryDequeue(out var step); i++)
            step(input);
    }

    /// <inheritdoc/>
    public void Render(World world) => FramesRendered++;

    /// <inheritdoc/>
    public void Dispose() => IsOpen = false;
}
