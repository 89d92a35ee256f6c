/*
 * Checks how StopwatchHelper times named intervals, using the test host's clock, which is moved by
 * hand so that no test really waits. A typical test starts a name, advances the clock and compares
 * the milliseconds returned by the stop, while the host's log shows whether a line was written.
 * The log level is set through a static call, so the class belongs to the ProcessWide collection
 * and disposes its host after each test.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Shell.Tests.io;

[Collection(ProcessWide.Name)]
public sealed class StopwatchHelperTests : IDisposable
{
    private readonly ShellTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Stopping_gives_the_elapsed_milliseconds_and_logs_them()
    {
        StopwatchHelper.StartStopwatch("下载");
        _host.Time.Advance(TimeSpan.FromMilliseconds(1234.5));

        Assert.Equal(1234.5, StopwatchHelper.StopStopwatch("下载"), 6);
        Assert.Equal([string.Format("{0}耗费时长:{1}毫秒", "下载", 1234.5)], _host.Log.Messages(LogSeverity.Info).Where(m => m.Contains("耗费时长")));
        // The first stop consumed the entry, so a repeated stop acts like an unknown name and
        // gives 0.
        Assert.Equal(0, StopwatchHelper.StopStopwatch("下载"));
    }

    [Fact]
    public void Starting_the_same_name_twice_measures_from_the_second_start()
    {
        StopwatchHelper.StartStopwatch("bundle");
        _host.Time.Advance(TimeSpan.FromSeconds(5));
        StopwatchHelper.StartStopwatch("bundle");
        _host.Time.Advance(TimeSpan.FromSeconds(2));

        // The five seconds before the second start are dropped: 2000, not 7000.
        Assert.Equal(2000, StopwatchHelper.StopStopwatch("bundle"), 6);
    }

    [Fact]
    public void Names_run_independently()
    {
        StopwatchHelper.StartStopwatch("a");
        _host.Time.Advance(TimeSpan.FromSeconds(1));
        StopwatchHelper.StartStopwatch("b");
        _host.Time.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(1000, StopwatchHelper.StopStopwatch("b"), 6);
        Assert.Equal(2000, StopwatchHelper.StopStopwatch("a"), 6);
    }

    [Fact]
    public void With_logging_off_nothing_is_stored_or_logged()
    {
        LogUtil.SetLogLevel(E_LogLevel.None);
        StopwatchHelper.StartStopwatch("a");
        _host.Time.Advance(TimeSpan.FromSeconds(3));
        // Logging is back on before the stop, so the 0 below shows that the muted start stored
        // nothing.
        LogUtil.SetLogLevel(E_LogLevel.Info);
        _host.Log.Clear();

        Assert.Equal(0, StopwatchHelper.StopStopwatch("a"));
        Assert.Empty(_host.Log.AllMessages);
    }

    [Fact]
    public void A_running_stopwatch_stopped_with_logging_off_gives_its_time_without_a_line()
    {
        StopwatchHelper.StartStopwatch("a");
        _host.Time.Advance(TimeSpan.FromSeconds(3));
        LogUtil.SetLogLevel(E_LogLevel.None);
        // Clearing here drops lines from the start, so the empty log below judges the stop alone.
        _host.Log.Clear();

        Assert.Equal(3000, StopwatchHelper.StopStopwatch("a"), 6);
        Assert.Empty(_host.Log.AllMessages);
    }

    [Fact]
    public void An_unknown_name_gives_zero_without_a_line()
    {
        _host.Log.Clear();

        Assert.Equal(0, StopwatchHelper.StopStopwatch("never"));
        Assert.Empty(_host.Log.AllMessages);
    }
}
