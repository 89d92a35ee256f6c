using GameShell.Engine.Timing;

namespace Game.Hotfix;

/// <summary>
/// The update check's two time rules, read from the engine clock's real time: an answer is late when more than the
/// allowed time has passed since the check began, and completion is reported no sooner than
/// <see cref="ResourceUpdateManager.MIN_DETECT_TIME"/> after the check began.
/// </summary>
internal sealed class CheckTiming(EngineClock clock)
{
    /// <summary>Real seconds since the clock started, read now.</summary>
    public float Now => (float)clock.RealSecondsSinceStart;

    /// <summary>Seconds since <paramref name="startedAt"/> (a value of <see cref="Now"/>).</summary>
    public float Elapsed(float startedAt) => Now - startedAt;

    /// <summary>True once more than <paramref name="maxCheckTime"/> seconds have passed since <paramref name="startedAt"/>.</summary>
    public bool IsLate(float startedAt, float maxCheckTime) => Elapsed(startedAt) > maxCheckTime;

    /// <summary>How long completion must still wait; 0 when the minimum has passed.</summary>
    public float CompletionDelay(float startedAt)
    {
        var elapsed = Elapsed(startedAt);
        return elapsed < ResourceUpdateManager.MIN_DETECT_TIME ? ResourceUpdateManager.MIN_DETECT_TIME - elapsed : 0f;
    }
}
