/*
 * Checks two separate log utilities, one in Game.Hotfix and one in PluginTools, which filter by
 * level before passing messages to the engine log. Both run against the same threshold table, and
 * later tests cover where they differ or stand apart: their own static levels, the break request
 * and reading a level by name. The host's log captures what gets through, and Lines turns it into
 * short strings for comparison.
 */
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using HotfixLog = Game.Hotfix.LogUtil;
using HotfixLevel = Game.Hotfix.E_LogLevel;
using PluginLog = PluginTools.LogUtil;
using PluginLevel = PluginTools.E_LogLevel;

namespace Shell.Tests.config;

[Collection(ProcessWide.Name)]
public sealed class LogUtilTests : IDisposable
{
    private readonly ShellTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row gives a level and the lines that survive it, in call order. Level 2 passes errors,
    /// 3 adds warnings and 4 adds plain, formatted and break messages, which all arrive with Info
    /// severity. The exception call adds no line at any level.
    /// </summary>
    public static TheoryData<byte, string[]> Thresholds => new()
    {
        { 0, [] },
        { 1, [] },
        { 2, ["E:error"] },
        { 3, ["W:warning", "E:error"] },
        { 4, ["I:info", "W:warning", "E:error", "I:format 7", "I:break"] },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Shell_copy_lets_through_what_its_level_allows(byte level, string[] expected)
    {
        HotfixLog.SetLogLevel((HotfixLevel)level);
        // Setting the level writes a line of its own, which must go before the messages are
        // counted.
        _host.Log.Clear();
        HotfixLog.Log("info");
        HotfixLog.LogWarning("warning");
        HotfixLog.LogError("error");
        HotfixLog.LogFormat("format {0}", 7);
        HotfixLog.LogBreak("break");
        HotfixLog.LogException(new InvalidOperationException("never shown"));
        Assert.Equal(expected, Lines());
        // Only level 0 reports logging as off; level 1 reports it as on although none of these
        // calls gets through.
        Assert.Equal(level != 0, HotfixLog.CanShowLog());
    }

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Plugin_copy_has_the_same_thresholds(byte level, string[] expected)
    {
        PluginLog.SetLogLevel((PluginLevel)level);
        _host.Log.Clear();
        PluginLog.Log("info");
        PluginLog.LogWarning("warning");
        PluginLog.LogError("error");
        PluginLog.LogFormat("format {0}", 7);
        PluginLog.LogBreak("break");
        PluginLog.LogException("never shown");
        Assert.Equal(expected, Lines());
    }

    [Fact]
    public void The_two_copies_keep_separate_levels()
    {
        PluginLog.SetLogLevel(PluginLevel.None);
        Assert.Equal(HotfixLevel.Info, HotfixLog.LogLevel);
        HotfixLog.SetLogLevel(HotfixLevel.Error);
        Assert.Equal(PluginLevel.None, PluginLog.LogLevel);
    }

    [Fact]
    public void Break_is_requested_even_when_the_message_is_filtered()
    {
        HotfixLog.SetLogLevel(HotfixLevel.Warning);
        _host.Log.Clear();
        // The counter is static and may already hold earlier requests, so the test compares the
        // difference.
        var before = EngineLog.DebugBreakRequestCount;
        HotfixLog.LogBreak("hidden");
        Assert.Empty(_host.Log.Entries);
        Assert.Equal(before + 1, EngineLog.DebugBreakRequestCount);
    }

    [Fact]
    public void SetLogLevel_announces_itself_even_when_switching_logging_off()
    {
        // Removes earlier lines, so the announcement must be the only entry left.
        _host.Log.Clear();
        HotfixLog.SetLogLevel(HotfixLevel.None);
        Assert.Equal(["I:SetLogLevel,logLevel = None"], Lines());
    }

    /// <summary>
    /// Matching is case-sensitive, and a name that is not recognised switches logging off: "info",
    /// "Verbose" and an empty string all give None.
    /// </summary>
    [Theory]
    [InlineData("Info", PluginLevel.Info)]
    [InlineData("Warning", PluginLevel.Warning)]
    [InlineData("Error", PluginLevel.Error)]
    [InlineData("Exception", PluginLevel.Exception)]
    [InlineData("None", PluginLevel.None)]
    [InlineData("info", PluginLevel.None)]
    [InlineData("", PluginLevel.None)]
    [InlineData("Verbose", PluginLevel.None)]
    public void Plugin_copy_reads_levels_by_exact_name(string name, PluginLevel expected)
    {
        PluginLog.SetLogLevel(name);
        Assert.Equal(expected, PluginLog.LogLevel);
    }

    /// <summary>
    /// Shortens an entry to the first letter of its severity and its message, so a warning reads
    /// "W:warning".
    /// </summary>
    private string[] Lines() =>
        [.. _host.Log.Entries.Select(e => $"{e.Severity.ToString()[0]}:{e.Message}")];
}
