namespace GameShell.Demo;

/// <summary>
/// Builds what the demo runs, in Release: the game's main assembly (with rules version 2), the rules again as
/// version 1, the published launcher, the packager and the development server. One build at a time, since they
/// share projects.
/// </summary>
internal static class SampleBuild
{
    public static async Task BuildAsync(RepositoryLayout layout, Action<string> say)
    {
        (string What, string[] Arguments)[] builds =
        [
            ("the game (rules version 2)", ["build", layout.Project("samples/PuzzleGame/PuzzleGame.csproj"), "-c", "Release"]),
            ("the rules as version 1", ["build", layout.Project("samples/PuzzleGame.Rules/PuzzleGame.Rules.csproj"), "-c", "Release", "-p:RulesVersion=1"]),
            ("the launcher", ["publish", layout.Project("src/Launcher/Launcher.csproj"), "-c", "Release", "-o", layout.Launcher]),
            ("the packager", ["build", layout.Project("tools/Packager/Packager.csproj"), "-c", "Release"]),
            ("the development server", ["build", layout.Project("tools/DevServer/DevServer.csproj"), "-c", "Release"]),
        ];
        foreach (var (what, arguments) in builds)
        {
            say("dotnet " + arguments[0] + " " + what);
            var (exitCode, lines) = await StartedProcess.RunAsync("dotnet", [.. arguments, "-nologo", "-v", "quiet"], layout.Root);
            if (exitCode != 0)
            {
                foreach (var line in lines.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Take(20))
                    say(line);
                throw new DemoFailedException($"dotnet {arguments[0]} of {what} failed (exit code {exitCode})");
            }
        }
    }
}
