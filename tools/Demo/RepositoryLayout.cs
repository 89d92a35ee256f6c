namespace GameShell.Demo;

/// <summary>Where the demo finds the repository's projects and puts its own work (artifacts/demo, which git ignores).</summary>
internal sealed class RepositoryLayout
{
    private const string SolutionFile = "GameShell.slnx";

    public RepositoryLayout(string root)
    {
        Root = root;
        Work = Path.Combine(root, "artifacts", "demo");
    }

    /// <summary>The repository's top folder.</summary>
    public string Root { get; }

    /// <summary>The demo's working folder.</summary>
    public string Work { get; }

    public string Launcher => Path.Combine(Work, "launcher");

    public string Keys => Path.Combine(Work, "keys");

    public string Install => Path.Combine(Work, "install");

    public string V2Files => Path.Combine(Work, "v2-files");

    public string Publish => Path.Combine(Work, "publish");

    public string Config => Path.Combine(Work, "config");

    public string DefaultDataDir => Path.Combine(Work, "data");

    public string PackV1 => Path.Combine(Root, "samples", "pack.v1.json");

    public string PackV2 => Path.Combine(Root, "samples", "pack.v2.json");

    public string Project(string relative) => Path.Combine(Root, relative);

    /// <summary>The built tool in its Release output (tools/NAME/bin/Release/net10.0/NAME.dll).</summary>
    public string Tool(string name) => Path.Combine(Root, "tools", name, "bin", "Release", "net10.0", name + ".dll");

    /// <summary>The repository that holds the current folder, or else the one that holds this program.</summary>
    /// <exception cref="DemoFailedException">Neither lies in a GameShell checkout.</exception>
    public static RepositoryLayout Find()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, SolutionFile)))
                    return new RepositoryLayout(folder.FullName);
            }
        }
        throw new DemoFailedException($"no {SolutionFile} above {Environment.CurrentDirectory}; run the demo inside the repository");
    }
}
