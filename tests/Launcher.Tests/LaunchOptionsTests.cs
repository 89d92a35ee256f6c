/*
 * Checks LaunchOptions.Parse, which turns the argument array into a pair of options and error. On
 * success the error is null and the options hold what was given; on wrong input the options are
 * null and the error is one exact sentence. The tests compare whole LaunchOptions objects, so they
 * rely on its equality going by value, and an option set by mistake fails them as well.
 */
using Game.Hotfix;
using GameShell.Launcher;

namespace Launcher.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var (options, error) = LaunchOptions.Parse(["--headless", "--frames", "30", "--data-dir", "/tmp/d", "--exit-on-first-scene"]);
        Assert.Null(error);
        Assert.Equal(new LaunchOptions { Headless = true, Frames = 30, DataDir = "/tmp/d", ExitOnFirstScene = true }, options);
    }

    [Fact]
    public void The_screenshot_option_takes_its_file_and_frame()
    {
        // Both options are given because either one alone is an error, as the wrong-argument cases
        // below show.
        var (options, error) = LaunchOptions.Parse(["--screenshot", "shot.png", "--at-frame", "12"]);
        Assert.Null(error);
        Assert.Equal(new LaunchOptions { ScreenshotPath = "shot.png", ScreenshotFrame = 12 }, options);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for_alone_or_among_other_options(string help)
    {
        Assert.Equal(new LaunchOptions { Help = true }, LaunchOptions.Parse([help]).Options);
        // Options read before the help flag are kept, so Headless stays set beside Help.
        Assert.Equal(new LaunchOptions { Headless = true, Help = true }, LaunchOptions.Parse(["--headless", help]).Options);
    }

    /// <summary>
    /// Letter case is ignored, yet the name must be one of the five levels; a number such as "3" is
    /// refused further down.
    /// </summary>
    [Theory]
    [InlineData("Warning", E_LogLevel.Warning)]
    [InlineData("info", E_LogLevel.Info)]
    [InlineData("NONE", E_LogLevel.None)]
    [InlineData("Exception", E_LogLevel.Exception)]
    [InlineData("error", E_LogLevel.Error)]
    public void The_log_level_option_takes_a_level_name_in_any_letter_case(string name, E_LogLevel level) =>
        Assert.Equal(new LaunchOptions { LogLevel = level }, LaunchOptions.Parse(["--log-level", name]).Options);

    /// <summary>
    /// An empty argument list is valid and equals a freshly built LaunchOptions, so the defaults
    /// live in that type and parsing adds nothing to them.
    /// </summary>
    [Fact]
    public void No_arguments_run_until_closed() =>
        Assert.Equal(new LaunchOptions(), LaunchOptions.Parse([]).Options);

    /// <summary>
    /// Three kinds of mistake are covered: an option without its value, a value out of range or
    /// unknown, and options that do not fit together. Frame counts start at 1, so "0" and "-3" fail
    /// just like "ten". The final case gives a complete screenshot pair, so only its clash with
    /// --headless can cause the error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number of at least 1, not '-3'")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number of at least 1, not 'ten'")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--log-level" }, "--log-level needs a value")]
    [InlineData(new[] { "--log-level", "Verbose" }, "--log-level needs one of None, Exception, Error, Warning, Info, not 'Verbose'")]
    [InlineData(new[] { "--log-level", "3" }, "--log-level needs one of None, Exception, Error, Warning, Info, not '3'")]
    [InlineData(new[] { "--log-level", "" }, "--log-level needs one of None, Exception, Error, Warning, Info, not ''")]
    [InlineData(new[] { "--window-size" }, "unknown argument '--window-size'")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--screenshot", "a.png", "--at-frame", "0" }, "--at-frame needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot and --at-frame go together")]
    [InlineData(new[] { "--at-frame", "5" }, "--screenshot and --at-frame go together")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png", "--at-frame", "5" }, "--screenshot needs the window; leave out --headless")]
    public void Wrong_arguments_give_one_clear_error(string[] args, string expected)
    {
        var (options, error) = LaunchOptions.Parse(args);
        // No partly filled options come back with an error, so a caller cannot start from
        // half-read arguments.
        Assert.Null(options);
        Assert.Equal(expected, error);
    }
}
