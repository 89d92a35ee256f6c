namespace GameShell.Engine.Timing;

/// <summary>
/// The one clock of the engine. Real time comes from an injected <see cref="TimeProvider"/> (the system's in a
/// player, a <see cref="ManualTimeProvider"/> in tests); frame times are fixed at the start of each frame so
/// every step of a frame sees the same values.
/// </summary>
public sealed class EngineClock
{
    private readonly TimeProvider _time;
    private readonly long _startTimestamp;
    private float _timeScale = 1f;
    private int _targetFrameRate = 60;

    public EngineClock(TimeProvider time)
    {
        _time = time;
        _startTimestamp = time.GetTimestamp();
    }

    /// <summary>The time source behind the clock.</summary>
    public TimeProvider TimeSource => _time;

    /// <summary>Real seconds since the clock started, read live (not frozen per frame); unaffected by the time scale.</summary>
    public double RealSecondsSinceStart => _time.GetElapsedTime(_startTimestamp).TotalSeconds;

    /// <summary>Real seconds since start, as of the beginning of the current frame.</summary>
    public double FrameRealTime { get; private set; }

    /// <summary>Scaled game seconds since start, as of the beginning of the current frame.</summary>
    public double GameTime { get; private set; }

    /// <summary>Scaled seconds the last frame took (real frame seconds times <see cref="TimeScale"/>).</summary>
    public float FrameSeconds { get; private set; }

    /// <summary>Real seconds the last frame took.</summary>
    public float RealFrameSeconds { get; private set; }

    /// <summary>How many frames have begun; 0 before the first.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Factor from real to game time; 0 pauses game time. The default value is 1.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            _timeScale = value;
        }
    }

    /// <summary>Frames per second the loop aims for; 0 or less runs frames back to back. The default value is 60.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value;
    }

    /// <summary>Starts a frame: fixes the frame's times from the time source.</summary>
    internal void BeginFrame()
    {
        var now = RealSecondsSinceStart;
        var real = now - FrameRealTime;
        FrameRealTime = now;
        RealFrameSeconds = (float)real;
        FrameSeconds = (float)(real * _timeScale);
        GameTime += real * _timeScale;
        FrameCount++;
    }
}
