using System.Diagnostics;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>What the README's commands write, typed in the repository's top folder, stays out of version control.</summary>
public sealed partial class ReadmeOutputTests
{
    [Fact]
    public void Every_file_and_folder_the_readme_commands_write_is_ignored_by_git()
    {
        if (!Directory.Exists(Path.Combine(BuiltOutputs.Root, ".git")) && !File.Exists(Path.Combine(BuiltOutputs.Root, ".git")))
            return; // a source copy without its repository has nothing to keep clean

        var readme = File.ReadAllText(Path.Combine(BuiltOutputs.Root, "README.md"));
        // The release steps are typed in the game's folder: samples/MinimalGame when the sample itself is released.
        var release = readme.IndexOf(ReleaseHeading, StringComparison.Ordinal);
        var releaseEnd = readme.IndexOf("\n## ", release + ReleaseHeading.Length, StringComparison.Ordinal);
        var written = Outputs(readme[..release] + readme[releaseEnd..])
            .Concat(Outputs(readme[release..releaseEnd]).Select(path => "samples/MinimalGame/" + path))
            .Distinct().Order(StringComparer.Ordinal).ToArray();

        Assert.Contains("samples/MinimalGame/out/launcher", written);
        Assert.Contains(written, path => path.EndsWith(".png", StringComparison.Ordinal));
        var tracked = written.Where(path => !IsIgnored(path)).ToArray();
        Assert.True(tracked.Length == 0, "not ignored: " + string.Join(", ", tracked));
    }

    private const string ReleaseHeading = "## Make a release of your own game";

    private static IEnumerable<string> Outputs(string text) =>
        OutputOption().Matches(text).Select(m => m.Groups["path"].Value.TrimEnd('/')).Where(path => !Placeholder().IsMatch(path));

    // The options by which the README's commands name what they write.
    [GeneratedRegex(@"(?:--out|-o|--bundles-only|--screenshot|--data-dir) (?<path>[A-Za-z0-9_./-]+)")]
    private static partial Regex OutputOption();

    // Words such as DIR and FILE stand for the reader's own choice.
    [GeneratedRegex("^[A-Z]+$")]
    private static partial Regex Placeholder();

    private static bool IsIgnored(string path)
    {
        var start = new ProcessStartInfo("git") { WorkingDirectory = BuiltOutputs.Root, RedirectStandardOutput = true, RedirectStandardError = true };
        // Asked of a name inside it, so that folder patterns ("/dist/") match a folder that does not exist yet.
        foreach (var arg in new[] { "check-ignore", "--quiet", "--no-index", path + "/inside" })
            start.ArgumentList.Add(arg);
        using var git = Process.Start(start)!;
        git.StandardOutput.ReadToEnd();
        git.StandardError.ReadToEnd();
        Assert.True(git.WaitForExit(30_000), "git check-ignore did not end");
        Assert.True(git.ExitCode is 0 or 1, $"git check-ignore failed on {path}");
        return git.ExitCode == 0;
    }
}
