namespace GameShell.Engine.Routines;

/// <summary>Yielded from a routine: resumes it once this many real seconds have passed, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
