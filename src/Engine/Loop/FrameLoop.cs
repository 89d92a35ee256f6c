using GameShell.Engine.Input;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.Routines;
using GameShell.Engine.Timing;

namespace GameShell.Engine.Loop;

/// <summary>
/// The one frame loop. Each frame: the clock advances, the renderer reads the user's input, work posted to the
/// main thread runs, new components get their first-frame step, routines resume, per-frame steps run, and the
/// renderer draws. No game error stops it.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineClock _clock;
    private readonly MainThreadQueue _mainThread;
    private readonly World _world;
    private readonly RoutineRunner _routines;
    private readonly IRenderer _renderer;
    private readonly InputRecorder _recorder;
    private int? _rateGivenToRenderer;
    private volatile bool _closeRequested;

    internal FrameLoop(EngineClock clock, MainThreadQueue mainThread, World world, RoutineRunner routines, IRenderer renderer)
    {
        _clock = clock;
        _mainThread = mainThread;
        _world = world;
        _routines = routines;
        _renderer = renderer;
        Input = new FrameInput();
        _recorder = new InputRecorder(Input);
    }

    /// <summary>True once <see cref="RequestClose"/> was called or the renderer's window was closed.</summary>
    public bool CloseRequested => _closeRequested || _renderer.CloseRequested;

    /// <summary>The input of the current frame.</summary>
    internal FrameInput Input { get; }

    /// <summary>
    /// How the loop waits out the rest of a frame when it paces frames itself; tests put in one that moves a
    /// manual clock, so pacing is checked without real waiting.
    /// </summary>
    internal Action<TimeSpan, CancellationToken> WaitForNextFrame { get; set; } =
        static (span, cancellation) => cancellation.WaitHandle.WaitOne(span);

    /// <summary>Asks the loop to end after the current frame; safe from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Runs exactly one frame on the calling thread.</summary>
    public void RunFrame()
    {
        _mainThread.BindToCurrentThread();
        _clock.BeginFrame();
        Input.BeginFrame();
        StepGuard.Run(() => _renderer.ReadInput(_recorder), _renderer);
        _mainThread.RunPending();
        _world.RunFirstFrameSteps();
        _routines.ResumeDue();
        _world.RunFrameSteps();
        GiveTargetFrameRateToRenderer();
        StepGuard.Run(() => _renderer.Render(_world), _renderer);
    }

    /// <summary>
    /// Runs frames until close is requested, <paramref name="maxFrames"/> frames have run (when given) or the token
    /// is cancelled. Frames keep to the clock's target frame rate: the renderer paces them when it can
    /// (<see cref="IRenderer.PacesFrames"/>), the loop waits out the rest of each frame otherwise.
    /// </summary>
    public void Run(long? maxFrames = null, CancellationToken cancellation = default)
    {
        var time = _clock.TimeSource;
        long frames = 0;
        while (!CloseRequested && !cancellation.IsCancellationRequested && (maxFrames is null || frames < maxFrames))
        {
            var started = time.GetTimestamp();
            RunFrame();
            frames++;
            var target = _clock.TargetFrameRate;
            if (_renderer.PacesFrames || target <= 0)
                continue;
            var remaining = TimeSpan.FromSeconds(1.0 / target) - time.GetElapsedTime(started);
            if (remaining > TimeSpan.Zero)
                WaitForNextFrame(remaining, cancellation);
        }
    }

    private void GiveTargetFrameRateToRenderer()
    {
        var target = _clock.TargetFrameRate;
        if (_rateGivenToRenderer == target)
            return;
        _rateGivenToRenderer = target;
        StepGuard.Run(() => _renderer.SetTargetFrameRate(target), _renderer);
    }
}
