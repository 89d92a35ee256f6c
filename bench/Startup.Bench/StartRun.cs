using System.Globalization;
using GameShell.Tests.Support;

namespace Startup.Bench;

/// <summary>One measured start: the moment the process was started, and the log lines with their times.</summary>
internal sealed record StartRun(DateTime Started, DateTime Ended, ChildProcess Process)
{
    /// <summary>Starts <paramref name="assembly"/> and waits for it; a start that does not reach its first scene is an error.</summary>
    public static async Task<StartRun> MeasureAsync(string assembly, params string[] args)
    {
        var started = DateTime.Now;
        var process = await ChildProcess.RunAsync(assembly, args);
        var ended = DateTime.Now;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"the start ended with exit code {process.ExitCode}:\n{process.Output}\n{process.Error}");
        return new StartRun(started, ended, process);
    }

    /// <summary>The time of the first log line holding <paramref name="part"/>.</summary>
    public DateTime At(string part)
    {
        var line = Process.Lines(part).FirstOrDefault() ?? throw new InvalidOperationException($"no log line holds '{part}'");
        return DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
    }
}
