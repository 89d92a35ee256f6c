namespace PuzzleGame.Tests;

/// <summary>Tests that run an engine host (process-wide state) go one at a time, in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
