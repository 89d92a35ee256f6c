namespace GameShell.Demo;

/// <summary>The packager, run from its built program; a failed run ends the demo with the packager's own words.</summary>
internal sealed class PackagerTool(string program, string workingFolder)
{
    public async Task RunAsync(params string[] arguments)
    {
        var (exitCode, lines) = await StartedProcess.RunAsync("dotnet", [program, .. arguments], workingFolder);
        if (exitCode != 0)
            throw new DemoFailedException($"packager {arguments[0]} failed (exit code {exitCode}): {string.Join(" / ", lines)}");
    }
}
