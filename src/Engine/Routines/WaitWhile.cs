namespace GameShell.Engine.Routines;

/// <summary>Yielded from a routine: resumes it on the first frame on which <c>keepWaiting</c> returns false.</summary>
public sealed class WaitWhile(Func<bool> keepWaiting)
{
    public Func<bool> KeepWaiting { get; } = keepWaiting;
}
