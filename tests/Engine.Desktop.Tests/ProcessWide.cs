namespace Engine.Desktop.Tests;

/// <summary>
/// The tests that use an engine host, or the engine log: they run one at a time, on their own, after the tests that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide state";
}
