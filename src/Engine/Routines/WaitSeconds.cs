namespace GameShell.Engine.Routines;

/// <summary>Yielded from a routine: resumes it once this many scaled game seconds have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
