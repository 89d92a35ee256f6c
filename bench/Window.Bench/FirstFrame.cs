using System.Diagnostics;

namespace Window.Bench;

/// <summary>Time from starting a process to the line it prints once its first frame is drawn.</summary>
internal static class FirstFrame
{
    public static double Time(string[] dotnetArguments, string marker)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in dotnetArguments)
            start.ArgumentList.Add(argument);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.BeginErrorReadLine();
        double? seen = null;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            if (seen is null && line.Contains(marker, StringComparison.Ordinal))
                seen = clock.Elapsed.TotalMilliseconds;
        }
        process.WaitForExit();
        return seen ?? throw new InvalidOperationException($"'{string.Join(' ', dotnetArguments)}' never printed '{marker}' (exit {process.ExitCode})");
    }
}
