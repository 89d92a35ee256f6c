using GameShell.Engine.State;

namespace Game.Hotfix;

/// <summary>
/// Named intervals for the log, measured only while logging is on. Time comes from the engine clock's time source
/// when a host is running (so tests can move it), otherwise from the system's monotonic timer. Main thread only.
/// </summary>
public static class StopwatchHelper
{
    private static readonly ProcessSlot<Dictionary<string, Running>> Stopwatches = new(static () => new(16));

    /// <summary>When logging is on, starts measuring under <paramref name="stopwatchName"/>, replacing a running one.</summary>
    public static void StartStopwatch(string stopwatchName)
    {
        if (!LogUtil.CanShowLog())
            return;
        var source = ShellContext.CurrentOrNone?.Clock.TimeSource ?? TimeProvider.System;
        Stopwatches.Value[stopwatchName] = new Running(source, source.GetTimestamp());
    }

    /// <summary>
    /// Ends the interval and gives its milliseconds (logged when logging is on); 0, without a log line, when none
    /// runs under <paramref name="stopwatchName"/>.
    /// </summary>
    public static double StopStopwatch(string stopwatchName)
    {
        if (!Stopwatches.Value.Remove(stopwatchName, out var running))
            return 0;
        var milliseconds = running.Source.GetElapsedTime(running.StartTimestamp).TotalMilliseconds;
        if (LogUtil.CanShowLog())
            LogUtil.LogFormat("{0}耗费时长:{1}毫秒", stopwatchName, milliseconds);
        return milliseconds;
    }

    private readonly record struct Running(TimeProvider Source, long StartTimestamp);
}
