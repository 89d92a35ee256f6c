namespace GameShell.Engine.Routines;

/// <summary>Wraps the error that ended a routine, so the log names the routine beside the original stack.</summary>
public sealed class RoutineFailedException(string routineName, Exception inner)
    : Exception($"Routine '{routineName}' failed: {inner.Message}", inner)
{
    public string RoutineName { get; } = routineName;
}
