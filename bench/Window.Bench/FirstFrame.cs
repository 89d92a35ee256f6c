/*
 * Publishes the launcher and times dotnet programs by what they print. PublishLauncher returns a
 * folder whose Launcher.dll a caller can pass to Time, which returns only after the program has
 * ended by itself, so the arguments must make it stop.
 */
using System.Diagnostics;

namespace Window.Bench;

/// <summary>Time from starting a process to the line it prints once its first frame is drawn.</summary>
internal static class FirstFrame
{
    /// <summary>Publishes the launcher as the release does (compiled ahead of time) into <paramref name="folder"/>.</summary>
    public static string PublishLauncher(string folder)
    {
        var root = AppContext.BaseDirectory;
        // Climbs one folder per pass. The trailing slash is trimmed first, because
        // GetDirectoryName would otherwise only remove the slash; above the root it gives null,
        // which throws.
        while (!File.Exists(Path.Combine(root, "GameShell.slnx")))
            root = Path.GetDirectoryName(root.TrimEnd('/')) ?? throw new InvalidOperationException("the bench is not inside the repository");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { "publish", Path.Combine(root, "src", "Launcher"), "-c", "Release", "-r", "linux-x64",
            "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", folder })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Drains the pipe so that publish cannot block on it.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"publishing the launcher failed (exit {process.ExitCode})");
        return folder;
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
