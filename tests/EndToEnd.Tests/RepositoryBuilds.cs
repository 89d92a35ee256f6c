namespace EndToEnd.Tests;

/// <summary>
/// Tests that build, publish or run the repository's projects with the SDK (as the README's commands do) take turns:
/// two builds of one project at once would write the same files.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RepositoryBuilds
{
    public const string Name = "Builds of the repository's projects";
}
