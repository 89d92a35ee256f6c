/*
 * Covers the launcher's log level from choice to effect. LaunchLogLevel.Choose settles on one
 * level from the command line option and the configured text, Apply sets it on both static log
 * facades, and LevelFilteredSink holds back entries below it. The last test keeps the sink's
 * filtering in step with the level's meaning.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Launcher;

namespace Launcher.Tests;

public class LaunchLogLevelTests
{
    /// <summary>
    /// The configured text is matched without regard to letter case or surrounding spaces, so "
    /// error " gives Error. An empty or absent text means Info without a warning.
    /// </summary>
    [Theory]
    [InlineData(E_LogLevel.Error, "Warning", E_LogLevel.Error)]
    [InlineData(E_LogLevel.Info, "None", E_LogLevel.Info)]
    [InlineData(null, "Warning", E_LogLevel.Warning)]
    [InlineData(null, " error ", E_LogLevel.Error)]
    [InlineData(null, "None", E_LogLevel.None)]
    [InlineData(null, "", E_LogLevel.Info)]
    [InlineData(null, null, E_LogLevel.Info)]
    public void The_option_goes_before_the_configuration_and_no_level_means_Info(E_LogLevel? option, string? configured, E_LogLevel expected) =>
        Assert.Equal((expected, (string?)null), LaunchLogLevel.Choose(option, configured));

    /// <summary>
    /// "3" is refused although enum parsing in .NET would accept a number; only names count.
    /// </summary>
    [Theory]
    [InlineData("Verbose")]
    [InlineData("3")]
    [InlineData("Warn\"ing\n")]
    public void A_configured_text_that_is_no_level_logs_at_Info_and_says_so_on_one_line(string configured)
    {
        var (level, problem) = LaunchLogLevel.Choose(null, configured);

        Assert.Equal(E_LogLevel.Info, level);
        Assert.StartsWith("Launcher: the build configuration's LogLevel \"", problem);
        Assert.EndsWith("\" is none of None, Exception, Error, Warning, Info; the launcher logs at Info", problem);
        Assert.DoesNotContain("\n", problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(E_LogLevel.Warning)]
    [InlineData(E_LogLevel.None)]
    public void Both_log_facades_take_the_level(E_LogLevel level)
    {
        // The level is process-wide state, so it is put back to Info even when an assertion fails;
        // otherwise later tests would run with this one's level.
        try
        {
            LaunchLogLevel.Apply(level);

            Assert.Equal(level, LogUtil.LogLevel);
            // The cast goes through the number, so the two enums must keep the same values for the
            // same levels.
            Assert.Equal((PluginTools.E_LogLevel)(byte)level, PluginTools.LogUtil.LogLevel);
            Assert.Equal(level != E_LogLevel.None, PluginTools.LogUtil.CanShowLog());
        }
        finally
        {
            LaunchLogLevel.Apply(E_LogLevel.Info);
        }
    }

    /// <summary>
    /// Each letter in the expected text is the first letter of a severity that gets through, in the
    /// order written: Warning lets "W" and "E" pass. Exception passes none of the three.
    /// </summary>
    [Theory]
    [InlineData(E_LogLevel.None, "")]
    [InlineData(E_LogLevel.Exception, "")]
    [InlineData(E_LogLevel.Error, "E")]
    [InlineData(E_LogLevel.Warning, "WE")]
    [InlineData(E_LogLevel.Info, "IWE")]
    public void The_sinks_pass_what_the_facades_would(E_LogLevel level, string passed)
    {
        var memory = new MemoryLogSink();
        var sink = new LevelFilteredSink(memory, level);

        foreach (var severity in new[] { LogSeverity.Info, LogSeverity.Warning, LogSeverity.Error })
            sink.Write(new LogEntry(severity, severity.ToString(), null, default));

        Assert.Equal(passed, string.Concat(memory.Entries.Select(entry => entry.Message[0])));
    }
}
