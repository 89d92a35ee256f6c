using GameShell.Tests.Support;

namespace Packager.Tests;

/// <summary>A temporary folder laid out like a build: keys/, a settings file and some input.</summary>
internal sealed class Workspace : IDisposable
{
    public const string AesKeyText = "pK7q";

    private readonly TempFolder _folder = new();

    public Workspace()
    {
        Settings = Path.Combine(Root, "shellsettings.json");
        File.WriteAllText(Settings, "{\"AesKeyText\":\"" + AesKeyText + "\"}");
    }

    public string Root => _folder.Path;

    public string Keys => Path.Combine(Root, "keys");

    public string Settings { get; }

    public string this[string relative] => Path.Combine(Root, relative);

    public string Write(string relative, byte[] content)
    {
        var path = this[relative];
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>Runs the packager and checks that it refused the arguments: one line, exit code 2, nothing written.</summary>
    public PackagerRun RunRefused(string[] args)
    {
        var before = Files();

        var run = PackagerRun.Of(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Single(run.ErrorLines);
        Assert.StartsWith("packager: ", run.Error);
        Assert.Equal(before, Files());
        return run;
    }

    /// <summary>Every file in the workspace, relative and sorted, to show that a refused run wrote nothing.</summary>
    public string[] Files() => _folder.Files();

    public void Dispose() => _folder.Dispose();
}
