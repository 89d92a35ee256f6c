using System.Diagnostics;

namespace Window.Bench;

/// <summary>Time from starting a process to the line it prints once its first frame is drawn.</summary>
internal static class FirstFrame
{
    /// <summary>Publishes the launcher as the release does (compiled ahead of time) into <paramref name="folder"/>.</summary>
    public static string PublishLauncher(string folder) =>
        Dotnet("publish", LauncherProject(), "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", folder);

    /// <summary>Builds the launcher as <c>dotnet build -c Release</c> leaves it, into <paramref name="folder"/>.</summary>
    public static string BuildLauncher(string folder) => Dotnet("build", LauncherProject(), "-c", "Release", "-o", folder);

    private static string LauncherProject()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "GameShell.slnx")))
            root = Path.GetDirectoryName(root.TrimEnd('/')) ?? throw new InvalidOperationException("the bench is not inside the repository");
        return Path.Combine(root, "src", "Launcher");
    }

    /// <summary>Runs a dotnet command that leaves the launcher in the folder given last; gives that folder.</summary>
    private static string Dotnet(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"'dotnet {arguments[0]}' of the launcher failed (exit {process.ExitCode})");
        return arguments[^1];
    }

    public static double Time(string[] dotnetArguments, string marker)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in dotnetArguments)
            start.ArgumentList.Add(argument);
        // Started before the process, so that creating it counts.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Reads and drops standard error, which could otherwise fill and stall the program.
        process.BeginErrorReadLine();
        double? seen = null;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            // Only the first match sets the time; reading goes on so the program can finish.
            if (seen is null && line.Contains(marker, StringComparison.Ordinal))
                seen = clock.Elapsed.TotalMilliseconds;
        }
        process.WaitForExit();
        return seen ?? throw new InvalidOperationException($"'{string.Join(' ', dotnetArguments)}' never printed '{marker}' (exit {process.ExitCode})");
    }
}
