using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.Routines;
using GameShell.Engine.Timing;

namespace GameShell.Engine.Loop;

/// <summary>
/// The one frame loop. Each frame: the clock advances, work posted to the main thread runs, new components get
/// their first-frame step, routines resume, per-frame steps run, and the renderer draws. No game error stops it.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineClock _clock;
    private readonly MainThreadQueue _mainThread;
    private readonly World _world;
    private readonly RoutineRunner _routines;
    private readonly IRenderer _renderer;

    internal FrameLoop(EngineClock clock, MainThreadQueue mainThread, World world, RoutineRunner routines, IRenderer renderer)
    {
        _clock = clock;
        _mainThread = mainThread;
        _world = world;
        _routines = routines;
        _renderer = renderer;
    }

    /// <summary>True once <see cref="RequestClose"/> was called or the renderer's window was closed.</summary>
    public bool CloseRequested => _closeRequested || _renderer.CloseRequested;

    private volatile bool _closeRequested;

    /// <summary>Asks the loop to end after the current frame; safe from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Runs exactly one frame on the calling thread.</summary>
    public void RunFrame()
    {
        _mainThread.BindToCurrentThread();
        _clock.BeginFrame();
        _mainThread.RunPending();
        _world.RunFirstFrameSteps();
        _routines.ResumeDue();
        _world.RunFrameSteps();
        StepGuard.Run(() => _renderer.Render(_world), _renderer);
    }

    /// <summary>
    /// Runs frames until close is requested, <paramref name="maxFrames"/> frames have run (when given) or the token
    /// is cancelled, pacing them to the clock's target frame rate in real time.
    /// </summary>
    public void Run(long? maxFrames = null, CancellationToken cancellation = default)
    {
        var realTime = TimeProvider.System;
        long frames = 0;
        while (!CloseRequested && !cancellation.IsCancellationRequested && (maxFrames is null || frames < maxFrames))
        {
            var started = realTime.GetTimestamp();
            RunFrame();
            frames++;
            var target = _clock.TargetFrameRate;
            if (target <= 0)
                continue;
            var remaining = TimeSpan.FromSeconds(1.0 / target) - realTime.GetElapsedTime(started);
            if (remaining > TimeSpan.Zero)
                cancellation.WaitHandle.WaitOne(remaining);
        }
    }
}
